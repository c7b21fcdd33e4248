namespace Ember.Web;

/// <summary>How long a web request may take and how large its body may be.</summary>
/// <remarks>
/// The defaults fit a phone on a poor mobile link: a connection that cannot be made, a server that goes quiet, or a
/// transfer that crawls on for ever each end with a clear failure instead of a spinner that never stops.
/// </remarks>
public sealed record WebLimits
{
    /// <summary>The most time to find the host and open the connection (TLS excluded).</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The most time without a single byte of the answer: before the headers, and between two reads of the body.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The most time for the whole request, from sending it to the last byte of its body.</summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>The largest body taken; a longer one, or one announced as longer, fails the request.</summary>
    public long MaxBodyBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>How much of an error page is read for the failure's text; the rest is not waited for.</summary>
    public int MaxErrorPageBytes { get; init; } = 16 * 1024;

    /// <summary>Fails loudly on limits that could never let a request through.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A time-out is not positive, or a size is negative.</exception>
    public void Validate()
    {
        Positive(ConnectTimeout, nameof(ConnectTimeout));
        Positive(IdleTimeout, nameof(IdleTimeout));
        Positive(Deadline, nameof(Deadline));
        ArgumentOutOfRangeException.ThrowIfNegative(MaxBodyBytes, nameof(MaxBodyBytes));
        ArgumentOutOfRangeException.ThrowIfNegative(MaxErrorPageBytes, nameof(MaxErrorPageBytes));
    }

    // Timers take at most about 24 days; a limit beyond a week is no limit anyway.
    internal static TimeSpan AsTimer(TimeSpan span) => span > TimeSpan.FromDays(7) ? TimeSpan.FromDays(7) : span;

    private static void Positive(TimeSpan value, string name)
    {
        if (value <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(name, value, $"The web limit {name} must be longer than zero; it is {value}.");
        }
    }
}
