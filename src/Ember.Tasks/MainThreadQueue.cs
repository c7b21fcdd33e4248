using System.Collections.Concurrent;

namespace Ember.Tasks;

/// <summary>Work posted from any thread to run on the main thread, drained once per frame.</summary>
/// <remarks>
/// A drain runs only what was queued before it started, so work that queues more work
/// (an await loop, say) moves on by one frame at a time instead of spinning a single frame forever.
/// </remarks>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _work = new();
    private readonly SemaphoreSlim _signal = new(0, int.MaxValue);

    /// <summary>The number of items waiting.</summary>
    public int Pending => _work.Count;

    /// <summary>Queues a callback; it runs in the next drain.</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _work.Enqueue((callback, state));
        Wake();
    }

    /// <summary>Wakes a waiter without queuing work, for other producers of main-thread work (messages, say).</summary>
    /// <remarks>
    /// The signal only says that something arrived since the last wait, so it is set once, not counted: a player that
    /// never waits (its frames paced by the window) would otherwise count up to the semaphore's limit and fail there,
    /// and a later wait would wake once for each stale count.
    /// </remarks>
    public void Wake()
    {
        if (_signal.CurrentCount == 0)
        {
            _signal.Release();
        }
    }

    /// <summary>Blocks until something is posted or woken, or the time-out passes.</summary>
    /// <returns>Whether anything arrived.</returns>
    public bool WaitForWork(TimeSpan timeout) => _signal.Wait(timeout);

    /// <summary>Runs every callback queued before this call; a failing callback goes to <paramref name="onFailure"/>.</summary>
    public void Drain(Action<Exception> onFailure)
    {
        for (var count = _work.Count; count > 0 && _work.TryDequeue(out var item); count--)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                onFailure(ex);
            }
        }
    }
}
