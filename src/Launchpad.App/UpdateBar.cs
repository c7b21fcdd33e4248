using System.Globalization;
using Game.Launcher;

namespace Launchpad.App;

/// <summary>How far the whole update is, in bytes of all its files: done so far and in all (0 while nothing is known).</summary>
/// <param name="Done">The bytes in so far.</param>
/// <param name="Total">The bytes of the whole update, or 0 while unknown.</param>
/// <param name="Resumed">The part of <paramref name="Done"/> taken from an earlier start's partial downloads: not counted in the speed.</param>
internal readonly record struct UpdateBytes(long Done, long Total, long Resumed = 0)
{
    /// <summary>No update under way, or none known yet.</summary>
    public static UpdateBytes None => default;

    public long Left => Math.Max(0, Total - Done);

    /// <summary>The launcher's figures as the bar takes them; a total not yet known is none.</summary>
    public static UpdateBytes Of(UpdateProgress update) => new(update.ReceivedBytes, update.TotalBytes ?? 0, update.ResumedBytes);
}

/// <summary>Where the launch screen reads the whole update's bytes, once a frame.</summary>
internal interface IUpdateSource
{
    UpdateBytes Read();
}

/// <summary>The whole update as the launcher counts it: the bytes of the packages it downloads in this start, and nothing else.</summary>
/// <remarks>
/// The launcher's own speed is an average over the whole transfer; the bar measures its own over the last seconds, so
/// that a stall shows.
/// </remarks>
internal sealed class LauncherUpdate(GameLauncher launcher) : IUpdateSource
{
    public UpdateBytes Read() => UpdateBytes.Of(launcher.Update);
}

/// <summary>The launch screen's one bar for the whole update: the part done, the size left, the speed and the time left once they are known.</summary>
/// <remarks>Fed once a frame with the engine clock's time, so it runs the same in a window and in a test that advances the clock.</remarks>
internal sealed class UpdateBar
{
    // The speed is read over the last few seconds, so a stall shows soon and a burst does not promise too much.
    private const double Window = 3;

    // Less than this of measured transfer gives no speed worth showing.
    private const double LeastSpan = 1;

    // The bytes moved in this start, at engine times: what a resume took from an earlier start is no speed.
    private readonly Queue<(double Time, long Moved)> _samples = new();

    /// <summary>The last bytes taken.</summary>
    public UpdateBytes Bytes { get; private set; }

    /// <summary>Whether there is an update to show: a known total not yet done.</summary>
    public bool Visible => Bytes.Total > 0 && Bytes.Done < Bytes.Total;

    /// <summary>The part done, from 0 to 1.</summary>
    public float Fraction => Bytes.Total > 0 ? (float)Math.Clamp((double)Bytes.Done / Bytes.Total, 0, 1) : 0;

    /// <summary>Bytes a second over the last few seconds, or null until that is known.</summary>
    public double? BytesPerSecond { get; private set; }

    /// <summary>"41.3 MB left of 62.0 MB".</summary>
    public string SizeLeft => string.Format(CultureInfo.CurrentCulture, ScreenText.UpdateSizeLeft, Size(Bytes.Left), Size(Bytes.Total));

    /// <summary>"2.4 MB/s", or null while the speed is unknown.</summary>
    public string? Speed => BytesPerSecond is { } speed ? string.Format(CultureInfo.CurrentCulture, ScreenText.UpdateSpeed, Size((long)speed)) : null;

    /// <summary>"about 18 s left", "about 3 min left", or null while the speed is unknown or nothing moves.</summary>
    public string? TimeLeft
    {
        get
        {
            if (BytesPerSecond is not { } speed || speed <= 0)
            {
                return null;
            }

            var seconds = Math.Ceiling(Bytes.Left / speed);
            return seconds < 60
                ? string.Format(CultureInfo.CurrentCulture, ScreenText.UpdateSecondsLeft, Math.Max(1, seconds))
                : string.Format(CultureInfo.CurrentCulture, ScreenText.UpdateMinutesLeft, Math.Ceiling(seconds / 60));
        }
    }

    /// <summary>The bar's line: the size left, then the speed and the time left as they become known.</summary>
    public string Line => string.Join(ScreenText.UpdateSeparator, new[] { SizeLeft, Speed, TimeLeft }.OfType<string>());

    /// <summary>Takes this frame's figures at engine time <paramref name="now"/> (seconds).</summary>
    public void Take(UpdateBytes bytes, double now)
    {
        // Nothing known yet, or fewer bytes than before (the source began again: a download restarted from zero): what
        // came before says nothing of the speed.
        if (bytes.Total <= 0 || bytes.Done < Bytes.Done)
        {
            _samples.Clear();
        }

        Bytes = bytes;
        if (bytes.Total <= 0)
        {
            BytesPerSecond = null;
            return;
        }

        var moved = bytes.Done - bytes.Resumed;
        _samples.Enqueue((now, moved));
        while (_samples.Count > 2 && now - _samples.Peek().Time > Window)
        {
            _ = _samples.Dequeue();
        }

        var (since, from) = _samples.Peek();
        BytesPerSecond = now - since >= LeastSpan ? (moved - from) / (now - since) : BytesPerSecond is not null && _samples.Count > 1 ? BytesPerSecond : null;
    }

    // Decimal units, as a phone's storage settings count.
    private static string Size(long bytes) => bytes switch
    {
        >= 1_000_000_000 => string.Format(CultureInfo.CurrentCulture, ScreenText.Gigabytes, bytes / 1e9),
        >= 1_000_000 => string.Format(CultureInfo.CurrentCulture, ScreenText.Megabytes, bytes / 1e6),
        _ => string.Format(CultureInfo.CurrentCulture, ScreenText.Kilobytes, Math.Ceiling(bytes / 1e3)),
    };
}
