using System.Net;
using System.Net.Sockets;

namespace Launchpad.TestSupport;

/// <summary>Ports on 127.0.0.1 for programs that must be told theirs in advance; everything else listens on port 0.</summary>
public static class LoopbackPort
{
    /// <summary>A port that nothing listened on a moment ago.</summary>
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
