namespace Ember.Tasks;

/// <summary>Posts continuations to a main-thread queue, so an await inside engine code resumes on the frame loop.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Func<bool> _onMainThread;

    /// <summary>Creates the context of one frame loop.</summary>
    /// <param name="queue">Where posted work goes.</param>
    /// <param name="failures">Where failures of fire-and-forget steps started under this context go.</param>
    /// <param name="onMainThread">Tells whether the caller is on the loop's thread.</param>
    /// <param name="owner">The engine (or other loop) this context belongs to.</param>
    public MainThreadContext(MainThreadQueue queue, FailureChannel failures, Func<bool> onMainThread, object? owner = null)
    {
        Queue = queue;
        Failures = failures;
        _onMainThread = onMainThread;
        Owner = owner;
    }

    /// <summary>The queue the frame loop drains.</summary>
    public MainThreadQueue Queue { get; }

    /// <summary>The unobserved-failure channel of this loop.</summary>
    public FailureChannel Failures { get; }

    /// <summary>The loop's owner, for code that needs to find its engine.</summary>
    public object? Owner { get; }

    /// <summary>The main-thread context of the calling code, or null off any frame loop.</summary>
    public static MainThreadContext? OfCaller => Current as MainThreadContext;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state) => Queue.Post(d, state);

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_onMainThread())
        {
            d(state);
            return;
        }

        // A blocking hop onto the main thread would deadlock a frame that waits for this thread.
        throw new InvalidOperationException("Synchronous sends to the main thread are not supported; post the work instead.");
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;
}
