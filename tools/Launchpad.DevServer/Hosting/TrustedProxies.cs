using System.Net;
using Launchpad.Publishing;
using Microsoft.AspNetCore.HttpOverrides;

namespace Launchpad.DevServer.Hosting;

/// <summary>Takes the client's address from X-Forwarded-For, but only from configured proxies (addresses or networks), over at most the configured hops.</summary>
internal static class TrustedProxies
{
    public static IApplicationBuilder UseTrustedProxies(this IApplicationBuilder app, IReadOnlyList<string> proxies, int hops = 1)
    {
        if (proxies.Count == 0)
        {
            return app;
        }

        if (hops < 1)
        {
            throw new PublishingException($"ForwardedHops must be at least 1, not {hops}.");
        }

        // Right to left, one hop per trusted proxy: an address is believed only when the hop that wrote it is a known
        // proxy, so anything a client writes into the header further left is not.
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = hops };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            if (IPAddress.TryParse(proxy, out var address))
            {
                options.KnownProxies.Add(address);
            }
            else if (System.Net.IPNetwork.TryParse(proxy, out var network))
            {
                options.KnownIPNetworks.Add(network);
            }
            else
            {
                throw new PublishingException($"The trusted proxy '{proxy}' is neither an IP address nor a network such as 10.0.0.0/8.");
            }
        }

        return app.UseForwardedHeaders(options);
    }
}
