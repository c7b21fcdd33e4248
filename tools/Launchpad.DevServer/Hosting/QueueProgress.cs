namespace Launchpad.DevServer.Hosting;

/// <summary>How far a queue's single writer has got: items taken in, items settled (written or dropped), and a wait for the two to meet.</summary>
internal sealed class QueueProgress
{
    private TaskCompletionSource _progress = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _accepted;
    private long _settled;

    /// <summary>Items taken in and not yet settled.</summary>
    public long Pending => Interlocked.Read(ref _accepted) - Interlocked.Read(ref _settled);

    public void Accept() => Interlocked.Increment(ref _accepted);

    public void Settle(long count)
    {
        Interlocked.Add(ref _settled, count);
        Interlocked.Exchange(ref _progress, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    /// <summary>Waits until every item taken in before the call has settled, or the time-out passed.</summary>
    /// <returns>Whether the writer caught up in time.</returns>
    public async Task<bool> FlushAsync(TimeSpan timeout, CancellationToken cancellationToken)
    {
        var target = Interlocked.Read(ref _accepted);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout);
        try
        {
            while (true)
            {
                // Taken before the check, so a batch settled in between completes the task waited on.
                var progress = Volatile.Read(ref _progress);
                if (Interlocked.Read(ref _settled) >= target)
                {
                    return true;
                }

                await progress.Task.WaitAsync(deadline.Token);
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }
}
