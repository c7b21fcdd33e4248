using Launchpad.Trust;
using Launchpad.Contract;

namespace Launchpad.DevServer.Hosting;

/// <summary>What answers on an address that a backend could not take: one our root key stands behind, or a stranger.</summary>
/// <param name="Trusted">Whether the backend's answer to a query of ours held under the expected root key.</param>
/// <param name="Finding">What was found, for a log line: why it is trusted or not.</param>
public sealed record ExistingBackendCheck(bool Trusted, string Finding);

/// <summary>Asks the backend that holds an address for a version answer, fresh for a nonce of our own, and checks it under the expected root key.</summary>
/// <remarks>
/// A process that took the port first would otherwise decide which code the player runs. Only a backend whose answer
/// to this very query holds (a release statement of a release key the root certified, and a freshness signature over
/// our nonce) is used; a saved answer replayed, or anything else, is a stranger.
/// </remarks>
public static class ExistingBackend
{
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>Checks the backend at <paramref name="address"/> against <paramref name="rootKey"/> with a version query of this build.</summary>
    public static async Task<ExistingBackendCheck> CheckAsync(Uri address, string rootKey, int buildType, string appVersion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(rootKey);
        var asked = new VersionRequest(buildType.ToString(System.Globalization.CultureInfo.InvariantCulture), appVersion, VersionQuery.Released, TrustHeaders.NewNonce());
        using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(address, VersionQuery.Path)) { Content = VersionQuery.Form(asked.BuildType, appVersion) };
        message.Headers.Add(TrustHeaders.Nonce, asked.Nonce);
        HttpResponseMessage answer;
        try
        {
            answer = await s_http.SendAsync(message, cancellationToken);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return new ExistingBackendCheck(false, $"it does not answer a version query ({ex.Message})");
        }

        using (answer)
        {
            if (!answer.IsSuccessStatusCode)
            {
                return new ExistingBackendCheck(false, $"it answers a version query with HTTP {(int)answer.StatusCode}");
            }

            var body = await answer.Content.ReadAsByteArrayAsync(cancellationToken);
            try
            {
                var verified = AnswerVerifier.Verify(rootKey, asked, body, name => Header(answer, name), DateTimeOffset.UtcNow, default);
                return new ExistingBackendCheck(true, $"its answer to a nonce of ours holds under this data folder's root key (release {verified.Statement.ReleaseId})");
            }
            catch (Exception ex) when (ex is InvalidDataException or FormatException)
            {
                return new ExistingBackendCheck(false, ex.Message);
            }
        }
    }

    private static string? Header(HttpResponseMessage answer, string name) =>
        answer.Headers.TryGetValues(name, out var values) ? string.Join(", ", values) : null;
}
