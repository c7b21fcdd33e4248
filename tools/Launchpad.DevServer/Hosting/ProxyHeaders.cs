using System.Net;
using Launchpad.Publishing;

namespace Launchpad.DevServer.Hosting;

/// <summary>The forwarded headers of configured reverse proxies only; every other client's are ignored.</summary>
/// <remarks>
/// The framework's defaults believe any loopback peer; here nothing is believed unless named, so a client cannot
/// pass itself off as another address (or as loopback, which the report pages let in).
/// </remarks>
internal static class ProxyHeaders
{
    public static IReadOnlyList<IPAddress> ParseProxies(IEnumerable<string> proxies) =>
        [.. proxies.Where(p => !string.IsNullOrWhiteSpace(p)).Select(p => IPAddress.TryParse(p.Trim(), out var ip)
            ? ip
            : throw new PublishingException($"The proxy address '{p}' is not an IP address (DevServer:KnownProxies)."))];

    public static ForwardedHeadersOptions From(IReadOnlyList<IPAddress> proxies)
    {
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in proxies)
        {
            options.KnownProxies.Add(proxy);
        }

        return options;
    }
}
