using System.Diagnostics;
using System.Globalization;

namespace Ember.Timing;

/// <summary>How long the host's frames took in wall-clock time: the longest, and how many went over 33 and 50 ms.</summary>
/// <remarks>
/// A frame lasts from its start to the start of the next one, so the wait for the display counts, as the player sees
/// it. Only counters are kept, so it is always on. Written by the host on the main thread; read from there.
/// </remarks>
public sealed class FrameTimes
{
    private long _firstStart;
    private long _currentStart;

    /// <summary>Frames begun so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The longest finished frame, in milliseconds; 0 before a frame has finished.</summary>
    public double LongestMilliseconds { get; private set; }

    /// <summary>The number of the longest finished frame (the first is 1), or 0.</summary>
    public long LongestFrame { get; private set; }

    /// <summary>Finished frames that took longer than 33 ms: two frames' time at 60 per second.</summary>
    public int Over33Milliseconds { get; private set; }

    /// <summary>Finished frames that took longer than 50 ms.</summary>
    public int Over50Milliseconds { get; private set; }

    /// <summary>Marks the start of a frame, which finishes the one before.</summary>
    public void BeginFrame() => BeginFrame(Stopwatch.GetTimestamp());

    /// <summary>Marks the start of a frame at the <see cref="Stopwatch"/> timestamp <paramref name="timestamp"/>.</summary>
    public void BeginFrame(long timestamp)
    {
        if (Frames == 0)
        {
            _firstStart = timestamp;
        }
        else
        {
            Finish(Stopwatch.GetElapsedTime(_currentStart, timestamp).TotalMilliseconds, Frames);
        }

        _currentStart = timestamp;
        Frames++;
    }

    /// <summary>The frames so far in one line; the running frame counts with the time it has taken up to now.</summary>
    public override string ToString()
    {
        if (Frames == 0)
        {
            return "no frame yet";
        }

        var now = Stopwatch.GetTimestamp();
        var running = Stopwatch.GetElapsedTime(_currentStart, now).TotalMilliseconds;
        var (longest, frame) = running > LongestMilliseconds ? (running, Frames) : (LongestMilliseconds, LongestFrame);
        var over33 = Over33Milliseconds + (running > 33 ? 1 : 0);
        var over50 = Over50Milliseconds + (running > 50 ? 1 : 0);
        var since = Stopwatch.GetElapsedTime(_firstStart, now).TotalMilliseconds;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"frame {Frames}, {since:F1} ms after the first; longest {longest:F1} ms (frame {frame}), {over33} over 33 ms, {over50} over 50 ms");
    }

    private void Finish(double milliseconds, long frame)
    {
        if (milliseconds > LongestMilliseconds)
        {
            (LongestMilliseconds, LongestFrame) = (milliseconds, frame);
        }

        Over33Milliseconds += milliseconds > 33 ? 1 : 0;
        Over50Milliseconds += milliseconds > 50 ? 1 : 0;
    }
}
