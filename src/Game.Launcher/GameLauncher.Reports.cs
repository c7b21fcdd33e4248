using Ember.Logging;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    // Servers refuse request lines much longer than 8 KiB, and a refused report tells nobody anything.
    private const int MaxReportAddress = 8000;

    private int _reportsInFlight;
    private TaskCompletionSource? _reportsDone;

    /// <summary>Error reports sent and not yet answered (or failed).</summary>
    /// <remarks>A host that ends the application waits for them a little, so that the reason of a failure reaches the studio.</remarks>
    public int ReportsInFlight => _reportsInFlight;

    /// <summary>Completes when no report is in flight, or after <paramref name="seconds"/> of engine time, whichever comes first.</summary>
    /// <returns>Whether every report finished in time.</returns>
    public async Task<bool> ReportsSentAsync(double seconds)
    {
        if (_reportsInFlight == 0)
        {
            return true;
        }

        _reportsDone ??= new TaskCompletionSource();
        var done = _reportsDone.Task;
        var first = await Task.WhenAny(done, Engine.Tasks.Delay(seconds));
        return first == done;
    }

    /// <summary>Writes a warning line and sends its text as a report: something went wrong and was mended, and the studio should know.</summary>
    internal void LogWarningAndReport(string message)
    {
        Engine.Log.Warning(message);
        SendLog(message).Forget();
    }

    private void ReportStarted() => _reportsInFlight++;

    private void ReportEnded()
    {
        if (--_reportsInFlight == 0)
        {
            var done = _reportsDone;
            _reportsDone = null;
            done?.TrySetResult();
        }
    }

    /// <summary>The escaped text, cut (with a note) so that its escaped form takes no more than <paramref name="room"/> characters.</summary>
    private static string EscapeWithin(string text, int room)
    {
        var escaped = Escape(text);
        if (escaped.Length <= room)
        {
            return escaped;
        }

        // Escaping grows a text by up to nine times (a 4-byte character); shrink the text until it fits.
        var keep = Math.Min(text.Length, room);
        while (keep > 0)
        {
            escaped = Escape(LogText.Cut(text, keep));
            if (escaped.Length <= room)
            {
                return escaped;
            }

            keep = (int)(keep * Math.Min(0.9, (double)room / escaped.Length));
        }

        return "";
    }
}
