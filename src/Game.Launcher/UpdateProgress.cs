using System.Diagnostics;

namespace Game.Launcher;

/// <summary>How far the update of a start has come: all its downloads together, by bytes, for one bar on the launch screen.</summary>
/// <param name="ReceivedBytes">The bytes of the packages downloaded so far in this start, those a resume took from an earlier start included.</param>
/// <param name="TotalBytes">
/// The bytes of all the packages downloaded in this start, once every download begun has announced its length; null
/// while one has not. A package whose download has not begun yet counts once it begins.
/// </param>
/// <param name="BytesPerSecond">The speed of this start's transfer so far, or null before a first second's worth of it.</param>
/// <param name="SecondsLeft">The time left at that speed, or null while the total or the speed is unknown.</param>
public readonly record struct UpdateProgress(long ReceivedBytes, long? TotalBytes, double? BytesPerSecond, double? SecondsLeft)
{
    /// <summary>How much of the update is in, from 0 to 1; 0 while the total is unknown.</summary>
    public double Fraction => TotalBytes is > 0 and var total ? Math.Clamp((double)ReceivedBytes / total, 0, 1) : 0;

    /// <summary>The part of <see cref="ReceivedBytes"/> that a resume took from the partial of an earlier start: no part of this start's transfer, nor of its speed.</summary>
    public long ResumedBytes { get; init; }

    /// <summary>The bytes still to come, or null while the total is unknown.</summary>
    public long? BytesLeft => TotalBytes is { } total ? Math.Max(0, total - ReceivedBytes) : null;
}

/// <summary>Counts the bytes of a start's downloads as they arrive on the web client's worker threads.</summary>
/// <remarks>Safe to use from any thread; <see cref="Snapshot"/> is what the main thread reads.</remarks>
internal sealed class UpdateMeter
{
    // Speed measured over less than this is noise.
    private static readonly TimeSpan s_settle = TimeSpan.FromMilliseconds(500);

    private readonly object _gate = new();
    private readonly Dictionary<string, (long Length, long Received, long Resumed)> _downloads = new(StringComparer.Ordinal);
    private long _transferStart = -1;

    /// <summary>A download of <paramref name="package"/> begins, or begins again from zero, <paramref name="length"/> bytes long, or -1 when unknown.</summary>
    public void Announce(string package, long length)
    {
        lock (_gate)
        {
            _downloads[package] = (length, 0, 0);
            if (_transferStart < 0)
            {
                _transferStart = Stopwatch.GetTimestamp();
            }
        }
    }

    /// <summary>A resume of <paramref name="package"/> took <paramref name="bytes"/> from the partial of an earlier start.</summary>
    public void Resumed(string package, long bytes) => Add(package, bytes, resumed: true);

    /// <summary><paramref name="bytes"/> more of <paramref name="package"/> arrived.</summary>
    public void Received(string package, long bytes) => Add(package, bytes, resumed: false);

    /// <summary>Where the update stands now.</summary>
    public UpdateProgress Snapshot()
    {
        lock (_gate)
        {
            long? total = _downloads.Count == 0 || _downloads.Values.Any(d => d.Length < 0) ? null : _downloads.Values.Sum(d => d.Length);
            var received = _downloads.Values.Sum(d => d.Received);
            var resumed = _downloads.Values.Sum(d => d.Resumed);
            double? speed = null;
            if (_transferStart >= 0 && Stopwatch.GetElapsedTime(_transferStart) is var elapsed && elapsed >= s_settle)
            {
                speed = (received - resumed) / elapsed.TotalSeconds;
            }

            double? left = total is { } t && speed is > 0 and var s ? Math.Max(0, t - received) / s : null;
            return new UpdateProgress(received, total, speed, left) { ResumedBytes = resumed };
        }
    }

    private void Add(string package, long bytes, bool resumed)
    {
        lock (_gate)
        {
            var download = _downloads.GetValueOrDefault(package, (-1, 0, 0));
            _downloads[package] = (download.Length, download.Received + bytes, download.Resumed + (resumed ? bytes : 0));
        }
    }
}
