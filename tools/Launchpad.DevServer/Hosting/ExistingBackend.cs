using Launchpad.Publishing.Signing;
using Launchpad.Contract;

namespace Launchpad.DevServer.Hosting;

/// <summary>What answers on an address that a backend could not take: one that signs with our key, or a stranger.</summary>
/// <param name="Trusted">Whether the backend there signed a fresh version answer with the expected key.</param>
/// <param name="Finding">What was found, for a log line: why it is trusted or not.</param>
public sealed record ExistingBackendCheck(bool Trusted, string Finding);

/// <summary>Asks the backend that holds an address for a version answer and checks it is signed with the expected key.</summary>
/// <remarks>
/// A process that took the port first would otherwise decide which code the player runs. Only a backend that proves it
/// holds the same private key (a fresh signature for this very request) is used; anything else is a stranger.
/// </remarks>
public static class ExistingBackend
{
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>Checks the backend at <paramref name="address"/> against <paramref name="publicKey"/> with a version query of this build.</summary>
    public static async Task<ExistingBackendCheck> CheckAsync(Uri address, string publicKey, int buildType, string appVersion, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(publicKey);
        var buildTypeText = buildType.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var form = VersionQuery.Form(buildTypeText, appVersion);
        HttpResponseMessage answer;
        try
        {
            answer = await s_http.PostAsync(new Uri(address, VersionQuery.Path), form, cancellationToken);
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
                VersionSigner.Verify(publicKey, buildTypeText, appVersion, "0", body, Header(answer, SignatureHeaders.SignatureName), Header(answer, SignatureHeaders.ExpiresName), DateTimeOffset.UtcNow);
            }
            catch (Exception ex) when (ex is InvalidDataException or FormatException)
            {
                return new ExistingBackendCheck(false, ex.Message);
            }

            return new ExistingBackendCheck(true, "it signs its version answers with this data folder's key");
        }
    }

    private static string? Header(HttpResponseMessage answer, string name) =>
        answer.Headers.TryGetValues(name, out var values) ? string.Join(", ", values) : null;
}
