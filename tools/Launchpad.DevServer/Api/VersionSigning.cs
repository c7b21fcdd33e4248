using System.Text.Json;
using Launchpad.Publishing;
using Launchpad.Publishing.Signing;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using HttpJsonOptions = Microsoft.AspNetCore.Http.Json.JsonOptions;

namespace Launchpad.DevServer.Api;

/// <summary>Signs the backend's version answers when it has a signing key; with none, answers go out as they always did.</summary>
internal sealed class VersionSigning : IDisposable
{
    private readonly VersionSigner? _signer;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;

    private VersionSigning(VersionSigner? signer, TimeProvider time, TimeSpan lifetime)
    {
        _signer = signer;
        _time = time;
        _lifetime = lifetime;
    }

    /// <summary>The public key of the signing key, or null when answers are not signed.</summary>
    public string? PublicKey => _signer?.PublicKey;

    /// <exception cref="PublishingException">The signing key file cannot be read or holds no usable key.</exception>
    /// <remarks>Without a key file in the options, the data folder's own key is used when it has one (the development host makes it).</remarks>
    public static VersionSigning Create(DevBackendOptions options, string dataFolder)
    {
        if (options.SignatureLifetime <= TimeSpan.Zero)
        {
            throw new PublishingException($"The signature lifetime must be positive; it is {options.SignatureLifetime}.");
        }

        var path = options.SigningKeyFile is { Length: > 0 } configured ? configured : SigningKeys.DataFolderKeyPath(dataFolder);
        var signer = options.SigningKeyFile is { Length: > 0 } || File.Exists(path) ? VersionSigner.FromPemFile(path) : null;
        return new VersionSigning(signer, options.Time ?? TimeProvider.System, options.SignatureLifetime);
    }

    /// <summary>The answer as the bytes that go out, with the signature headers set on <paramref name="response"/>; null when not signing.</summary>
    public FileContentHttpResult? Sign(HttpResponse response, VersionAnswer answer, string buildType, string gameVersion, string isPre)
    {
        if (_signer is null)
        {
            return null;
        }

        // The same serializer and options the unsigned answer goes out with, so signed and unsigned bodies agree.
        var options = response.HttpContext.RequestServices.GetService<IOptions<HttpJsonOptions>>()?.Value.SerializerOptions
            ?? new JsonSerializerOptions(JsonSerializerDefaults.Web);
        var body = JsonSerializer.SerializeToUtf8Bytes(answer, options);
        var headers = _signer.Sign(buildType, gameVersion, isPre, body, _time.GetUtcNow() + _lifetime);
        response.Headers[SignatureHeaders.SignatureName] = headers.Signature;
        response.Headers[SignatureHeaders.ExpiresName] = headers.Expires;
        response.Headers.CacheControl = "no-store";
        return TypedResults.Bytes(body, "application/json; charset=utf-8");
    }

    public void Dispose() => _signer?.Dispose();
}
