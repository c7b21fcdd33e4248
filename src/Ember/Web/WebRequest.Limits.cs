namespace Ember.Web;

public sealed partial class WebRequest
{
    /// <summary>The time-outs and the size limit of this request; the client's until changed before it is sent.</summary>
    /// <exception cref="InvalidOperationException">The request has been sent.</exception>
    public WebLimits Limits
    {
        get => _limits;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            RefuseOnceSent("limits");

            _limits = value;
        }
    }

    /// <summary>Ends a transfer that runs past its deadline or hears nothing for its idle time-out.</summary>
    private sealed class TransferClock : IDisposable
    {
        private readonly WebLimits _limits;
        private readonly CancellationTokenSource _deadline;
        private readonly CancellationTokenSource _idle;
        private readonly CancellationTokenSource _either;

        public TransferClock(WebLimits limits, CancellationToken released)
        {
            _limits = limits;
            _deadline = new CancellationTokenSource(Timer(limits.Deadline));
            // Until the headers arrive, the wait for a connection counts on top of the wait for an answer.
            _idle = new CancellationTokenSource(Timer(limits.IdleTimeout) + Timer(limits.ConnectTimeout));
            _either = CancellationTokenSource.CreateLinkedTokenSource(released, _deadline.Token, _idle.Token);
        }

        public CancellationToken Token => _either.Token;

        /// <summary>A byte arrived: the idle time-out starts again.</summary>
        public void Heard()
        {
            if (!_idle.IsCancellationRequested)
            {
                _idle.CancelAfter(Timer(_limits.IdleTimeout));
            }
        }

        /// <summary>The failure for a transfer that one of the clocks ended.</summary>
        public WebRequestException Expired(Uri address, string what, int status, Exception inner) => _deadline.IsCancellationRequested
            ? new WebRequestException($"The request for '{address}' timed out: it did not finish within its deadline of {Seconds(_limits.Deadline)}.", status, inner)
            : new WebRequestException($"The request for '{address}' timed out: {what} for {Seconds(_limits.IdleTimeout)}.", status, inner);

        public void Dispose()
        {
            _either.Dispose();
            _idle.Dispose();
            _deadline.Dispose();
        }

        private static TimeSpan Timer(TimeSpan span) => WebLimits.AsTimer(span);
    }

    /// <summary>A body ran past the size limit of its request.</summary>
    private sealed class BodyTooLargeException : Exception
    {
        public BodyTooLargeException()
            : base("The body is larger than the request takes.")
        {
        }
    }
}
