using Ember.Drawing;

namespace Ember.Hosting;

/// <summary>Runs an engine's frame loop without a window, stepped by the caller.</summary>
/// <remarks>
/// The clock moves only by the steps given, so tests advance engine time by hand and never sleep. Outside
/// events (a finished web request, a message from another thread) are waited for with <see cref="RunUntil"/>,
/// which blocks only while nothing is due on the engine side.
/// </remarks>
public sealed class HeadlessHost
{
    /// <summary>Hosts <paramref name="engine"/> with a default step of <paramref name="frameSeconds"/>.</summary>
    public HeadlessHost(Engine engine, double frameSeconds = 1.0 / 60)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        FrameSeconds = frameSeconds;
    }

    /// <summary>The hosted engine.</summary>
    public Engine Engine { get; }

    /// <summary>The step of engine time per frame of <see cref="Step"/>.</summary>
    public double FrameSeconds { get; }

    /// <summary>The canvas that draw hooks get.</summary>
    public ICanvas Canvas { get; init; } = new NullCanvas();

    /// <summary>Runs <paramref name="frames"/> frames of the default step.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(FrameSeconds);
        }
    }

    /// <summary>Runs one frame that moves engine time by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Frame(seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds, the engine asks to quit, or a bound is hit.</summary>
    /// <param name="done">Checked after every frame.</param>
    /// <param name="maxFrames">The most frames to run.</param>
    /// <param name="timeout">The most real time to wait for outside events; 10 seconds when not given.</param>
    /// <returns>Whether <paramref name="done"/> held.</returns>
    public bool RunUntil(Func<bool> done, int maxFrames = 100_000, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        for (var i = 0; i < maxFrames; i++)
        {
            Frame(FrameSeconds);
            if (done())
            {
                return true;
            }

            if (Engine.App.QuitDue)
            {
                return false;
            }

            if (!Engine.HasPendingWork)
            {
                // Nothing to do until another thread posts: wait for it instead of spinning frames.
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Engine.Queue.WaitForWork(left))
                {
                    return done();
                }
            }
        }

        return done();
    }

    private void Frame(double seconds)
    {
        Engine.Update(seconds);
        Engine.Draw(Canvas);
    }
}
