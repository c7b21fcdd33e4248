/*
 * Turns the configured address text into an endpoint and then judges whether that endpoint may be
 * used. Parse rejects malformed input with a PublishingException and yields the endpoint plus an
 * HTTPS flag, which CheckTransport takes along with the options. Neither method opens a socket or
 * reads the certificate.
 */
using System.Net;
using Launchpad.Publishing;

namespace Launchpad.DevServer.Hosting;

/// <summary>The backend's listening address, checked: HTTP or HTTPS, an IP address or "localhost", a port, no path.</summary>
internal static class ListenAddress
{
    public static (IPEndPoint Endpoint, bool Https) Parse(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new PublishingException($"The address '{address}' is not valid: give http:// or https://, an IP address and a port, like {DevBackendOptions.DefaultAddress}.");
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

        // Without a port in the text, Uri.Port is the scheme's default: 80 for http, 443 for
        // https.
        return (new IPEndPoint(ip, uri.Port), uri.Scheme == Uri.UriSchemeHttps);
    }

    /// <summary>Refuses what would put the admin token and players' reports on the network in the clear.</summary>
    public static void CheckTransport(string address, IPEndPoint endpoint, bool https, DevBackendOptions options)
    {
        if (https && string.IsNullOrWhiteSpace(options.CertificatePath))
        {
            throw new PublishingException($"The address '{address}' is HTTPS but no certificate is set: set DevServer:CertificatePath (a .pfx file, or a PEM file with DevServer:CertificateKeyPath).");
        }

        if (!https && !IPAddress.IsLoopback(endpoint.Address))
        {
            throw new PublishingException(
                $"Refusing to listen on {address}: a non-loopback address over plain HTTP would send the admin token and the players' reports in the clear. " +
                "Use an https:// address with DevServer:CertificatePath, or a loopback address such as http://127.0.0.1:5080.");
        }
    }
}
