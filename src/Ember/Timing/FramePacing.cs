namespace Ember.Timing;

/// <summary>Whether the host spaces frames at the target rate, or starts the next one as soon as work for it is due.</summary>
/// <remarks>
/// Code that works through a sequence of short steps, each in a frame of its own so the screen draws between them (a
/// start-up, say), hurries the frames while it runs: a frame then starts as soon as main-thread work or a wait of the
/// engine clock is due, instead of after the rest of the frame period. With nothing due, a host waits as before, and
/// wakes when work is posted, without spinning. Safe to use from any thread; hurries nest.
/// </remarks>
public sealed class FramePacing
{
    private int _hurries;

    /// <summary>Whether anyone hurries the frames now.</summary>
    public bool IsHurried => Volatile.Read(ref _hurries) > 0;

    /// <summary>Hurries the frames until the returned handle is disposed.</summary>
    public IDisposable Hurry()
    {
        Interlocked.Increment(ref _hurries);
        return new Hurrying(this);
    }

    private sealed class Hurrying(FramePacing pacing) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                Interlocked.Decrement(ref pacing._hurries);
            }
        }
    }
}
