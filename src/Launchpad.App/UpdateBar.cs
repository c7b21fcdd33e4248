using System.Globalization;
using Ember.Web;

namespace Launchpad.App;

/// <summary>How far the whole update is, in bytes of all its files: done so far and in all (0 while nothing is known).</summary>
internal readonly record struct UpdateBytes(long Done, long Total)
{
    /// <summary>No update under way, or none known yet.</summary>
    public static UpdateBytes None => default;

    public long Left => Math.Max(0, Total - Done);
}

/// <summary>Where the launch screen reads the whole update's bytes, once a frame.</summary>
/// <remarks>
/// Either the launcher's own whole-update figures or, where it reports none, the engine's running downloads
/// (<see cref="RunningDownloads"/>); the screen knows only this.
/// </remarks>
internal interface IUpdateSource
{
    UpdateBytes Read();
}

/// <summary>The whole update as the engine's web client sees it: every download of this start, the finished ones included.</summary>
/// <remarks>
/// Only what has begun is known, so the total grows as each file starts. GETs over HTTP only: the version query and
/// the copy of a packaged file are no part of the update. Main thread only.
/// </remarks>
internal sealed class RunningDownloads(WebClient web) : IUpdateSource
{
    private readonly Dictionary<WebRequest, (long Done, long Total)> _seen = [];

    public UpdateBytes Read()
    {
        foreach (var request in web.Running)
        {
            if (request.Method == HttpMethod.Get && request.ExpectedBytes > 0 && request.Address.StartsWith("http", StringComparison.OrdinalIgnoreCase))
            {
                _seen[request] = (request.ReceivedBytes, request.ExpectedBytes);
            }
        }

        // A request that has finished stays counted as its last figures (all its bytes, once it succeeded).
        long done = 0, total = 0;
        foreach (var (request, figures) in _seen)
        {
            done += request.State == WebRequestState.Succeeded ? figures.Total : figures.Done;
            total += figures.Total;
        }

        return new UpdateBytes(done, total);
    }
}

/// <summary>The launch screen's one bar for the whole update: the part done, the size left, the speed and the time left once they are known.</summary>
/// <remarks>Fed once a frame with the engine clock's time, so it runs the same in a window and in a test that advances the clock.</remarks>
internal sealed class UpdateBar
{
    // The speed is read over the last few seconds, so a stall shows soon and a burst does not promise too much.
    private const double Window = 3;

    // Less than this of measured transfer gives no speed worth showing.
    private const double LeastSpan = 1;

    private readonly Queue<(double Time, long Done)> _samples = new();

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

        _samples.Enqueue((now, bytes.Done));
        while (_samples.Count > 2 && now - _samples.Peek().Time > Window)
        {
            _ = _samples.Dequeue();
        }

        var (since, from) = _samples.Peek();
        BytesPerSecond = now - since >= LeastSpan ? (bytes.Done - from) / (now - since) : BytesPerSecond is not null && _samples.Count > 1 ? BytesPerSecond : null;
    }

    // Decimal units, as a phone's storage settings count.
    private static string Size(long bytes) => bytes switch
    {
        >= 1_000_000_000 => string.Format(CultureInfo.CurrentCulture, ScreenText.Gigabytes, bytes / 1e9),
        >= 1_000_000 => string.Format(CultureInfo.CurrentCulture, ScreenText.Megabytes, bytes / 1e6),
        _ => string.Format(CultureInfo.CurrentCulture, ScreenText.Kilobytes, Math.Ceiling(bytes / 1e3)),
    };
}
