using System.Net;
using Launchpad.Publishing;

namespace Launchpad.DevServer.Hosting;

/// <summary>The backend's listening address, checked: plain HTTP, an IP address or "localhost", a port, no path.</summary>
internal static class ListenAddress
{
    public static IPEndPoint Parse(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            throw new PublishingException($"The address '{address}' is not valid: the development backend listens on plain HTTP, like {DevBackendOptions.DefaultAddress}.");
        }

        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new PublishingException($"The address '{address}' must have no path, query or user: scheme, host and port only.");
        }

        IPAddress? ip;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            ip = IPAddress.Loopback;
        }
        else if (!IPAddress.TryParse(uri.Host, out ip))
        {
            throw new PublishingException($"The address '{address}' must name an IP address or localhost, not a host name.");
        }

        return new IPEndPoint(ip, uri.Port);
    }
}
