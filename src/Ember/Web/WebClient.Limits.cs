using System.Net;
using System.Net.Sockets;

namespace Ember.Web;

public sealed partial class WebClient
{
    /// <summary>Carries a request's connect time-out to the connection it may open.</summary>
    internal static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutOption = new("Ember.ConnectTimeout");

    private WebLimits _limits = new();

    /// <summary>The time-outs and the size limit that new requests start with.</summary>
    /// <remarks>Requests made before a change keep the limits they were made with.</remarks>
    public WebLimits Limits
    {
        get => _limits;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            _limits = value;
        }
    }

    // Connections are shared by all requests; the one that opens a connection brings its time-out to it.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutOption, out var given) ? given : new WebLimits().ConnectTimeout;
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(token);
        bounded.CancelAfter(WebLimits.AsTimer(timeout));
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, bounded.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException(context.DnsEndPoint, timeout);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

/// <summary>No connection could be made within the request's connect time-out.</summary>
internal sealed class ConnectTimeoutException(DnsEndPoint endPoint, TimeSpan after)
    : IOException($"No connection to {endPoint.Host}:{endPoint.Port} within {after.TotalSeconds} s.")
{
    public TimeSpan After { get; } = after;
}
