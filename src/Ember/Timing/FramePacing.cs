using Ember.Platform;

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
    private readonly Counted _hurries = new();

    /// <summary>Whether anyone hurries the frames now.</summary>
    public bool IsHurried => _hurries.IsHeld;

    /// <summary>Hurries the frames until the returned handle is disposed.</summary>
    public IDisposable Hurry() => _hurries.Take();
}
