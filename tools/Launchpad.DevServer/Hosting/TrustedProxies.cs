using System.Net;
using Launchpad.Publishing;
using Microsoft.AspNetCore.HttpOverrides;

namespace Launchpad.DevServer.Hosting;

/// <summary>Takes the client's address from X-Forwarded-For, but only when the request came from a configured proxy.</summary>
internal static class TrustedProxies
{
    public static IApplicationBuilder UseTrustedProxies(this IApplicationBuilder app, IReadOnlyList<string> proxies)
    {
        if (proxies.Count == 0)
        {
            return app;
        }

        // Only the hop the proxy itself saw: anything a client writes into the header further left is not believed.
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in proxies)
        {
            options.KnownProxies.Add(IPAddress.TryParse(proxy, out var address)
                ? address
                : throw new PublishingException($"The trusted proxy '{proxy}' is not an IP address."));
        }

        return app.UseForwardedHeaders(options);
    }
}
