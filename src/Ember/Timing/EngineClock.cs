namespace Ember.Timing;

/// <summary>The engine's clock: frame counter, time since start and the step of the current frame.</summary>
/// <remarks>Only the frame loop advances it, so game time stands still between frames and tests move it by hand.</remarks>
public sealed class EngineClock
{
    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds of engine time since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public double Delta { get; private set; }

    internal void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame step must be a finite, non-negative number of seconds.");
        }

        FrameCount++;
        Delta = seconds;
        Time += seconds;
    }
}
