using System.Net;

namespace Ember.Web;

/// <summary>Sends a request and follows its redirects by hand, each hop held to the rules of the address first asked for.</summary>
/// <remarks>
/// The shared client follows nothing by itself. A hop is followed only when it stays on the first address's host (and
/// port, unless it moves up from http to https on the default port), uses http or https, and uses plain http only
/// towards a loopback host. Anything else is an error that names the location, so a platform or content server
/// cannot hand the request to another machine, another protocol or a squatter on another local port.
/// </remarks>
internal static class Redirects
{
    /// <summary>The most hops followed for one request.</summary>
    public const int MaxHops = 5;

    /// <summary>Sends <paramref name="method"/> to <paramref name="address"/> and follows the redirects that pass the rules.</summary>
    /// <param name="http">The client to send with.</param>
    /// <param name="method">GET or POST.</param>
    /// <param name="address">The address first asked for; every hop is held to its rules.</param>
    /// <param name="form">The form of a POST, or null.</param>
    /// <param name="prepare">Sets what each hop's message carries besides method, address and form (options of the client).</param>
    /// <param name="token">Cancels the whole chain.</param>
    /// <returns>The first answer that is no followable redirect, headers read, body not yet.</returns>
    /// <exception cref="WebRequestException">A hop is refused, or there are more than <see cref="MaxHops"/>.</exception>
    /// <exception cref="HttpRequestException">The connection failed.</exception>
    public static async Task<HttpResponseMessage> SendAsync(
        HttpClient http, HttpMethod method, Uri address, KeyValuePair<string, string>[]? form, Action<HttpRequestMessage>? prepare, CancellationToken token)
    {
        var current = address;
        for (var hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(method, current);
            if (form is not null)
            {
                message.Content = new FormUrlEncodedContent(form);
            }

            prepare?.Invoke(message);
            var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode))
            {
                return response;
            }

            var status = (int)response.StatusCode;
            var location = LocationOf(response);
            response.Dispose();
            if (location is null)
            {
                throw new WebRequestException($"The answer of '{current}' is a redirect ({status}) without a usable location; it is not followed.", status);
            }

            Uri.TryCreate(current, location, out var next);
            var refusal = next is null ? "it is not an address" : Refusal(address, next);
            if (refusal is null && hop >= MaxHops)
            {
                refusal = $"more than {MaxHops} redirects are not followed";
            }

            if (refusal is not null)
            {
                throw new WebRequestException($"The answer of '{current}' redirects to '{location}', which is refused: {refusal}.", status);
            }

            // As browsers do: 307 and 308 repeat the request as it was, the others turn a POST into a GET without body.
            if (status is not (307 or 308) && method == HttpMethod.Post)
            {
                method = HttpMethod.Get;
                form = null;
            }

            current = next!;
        }
    }

    /// <summary>Why a hop from a request first sent to <paramref name="origin"/> to <paramref name="location"/> is refused, or null when it may be followed.</summary>
    internal static string? Refusal(Uri origin, Uri location)
    {
        if (!location.IsAbsoluteUri || (location.Scheme != Uri.UriSchemeHttp && location.Scheme != Uri.UriSchemeHttps))
        {
            return "only http and https locations are followed";
        }

        if (location.UserInfo.Length > 0)
        {
            return "a location must not carry user information";
        }

        if (location.Scheme == Uri.UriSchemeHttp && !IsLoopback(location))
        {
            return $"plain HTTP is allowed for loopback hosts only, and {location.Host} is not one";
        }

        if (!string.Equals(location.IdnHost, origin.IdnHost, StringComparison.OrdinalIgnoreCase))
        {
            return $"it leaves the host {origin.Host}";
        }

        var samePort = location.Port == origin.Port && location.Scheme == origin.Scheme;
        var upgrade = origin.Scheme == Uri.UriSchemeHttp && location.Scheme == Uri.UriSchemeHttps && location.IsDefaultPort;
        if (!samePort && !upgrade)
        {
            return $"it leaves {origin.Scheme}://{origin.Authority} for another port or scheme";
        }

        return null;
    }

    private static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    // The raw header, so that a location the client could not parse is still named in the error.
    private static string? LocationOf(HttpResponseMessage response) =>
        response.Headers.NonValidated.TryGetValues("Location", out var values) && values.FirstOrDefault() is { Length: > 0 } location
            ? location.Trim()
            : null;

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
