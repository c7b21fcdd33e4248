namespace Ember.Platform;

/// <summary>A count of holders, each with a handle that lets go once, however often it is disposed.</summary>
/// <remarks>Safe to use from any thread.</remarks>
internal sealed class Counted
{
    private int _count;

    /// <summary>Whether anyone holds it now.</summary>
    public bool IsHeld => Volatile.Read(ref _count) > 0;

    /// <summary>Counts one more holder until the returned handle is disposed.</summary>
    public IDisposable Take()
    {
        Interlocked.Increment(ref _count);
        return new Handle(this);
    }

    private sealed class Handle(Counted counted) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                Interlocked.Decrement(ref counted._count);
            }
        }
    }
}
