using System.Text.Json;
using Launchpad.Publishing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Signing;
using Launchpad.Trust;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using HttpJsonOptions = Microsoft.AspNetCore.Http.Json.JsonOptions;

namespace Launchpad.DevServer.Api;

/// <summary>
/// Signs the backend's version answers: with the publisher key when it has one, and, for a query with a nonce, with
/// the freshness key over the release's stored statement. With neither, answers go out as they always did.
/// </summary>
internal sealed class VersionSigning : IDisposable
{
    private readonly VersionSigner? _signer;
    private readonly FreshnessSigner? _freshness;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private readonly TimeSpan _freshnessLifetime;

    private VersionSigning(VersionSigner? signer, FreshnessSigner? freshness, TimeProvider time, TimeSpan lifetime, TimeSpan freshnessLifetime, string? rootPublicKey)
    {
        Uploads = new UploadedStatements(rootPublicKey, freshness?.IssuerKeyId, time);
        _signer = signer;
        _freshness = freshness;
        _time = time;
        _lifetime = lifetime;
        _freshnessLifetime = freshnessLifetime;
    }

    /// <summary>The public key of the signing key, or null when answers are not signed.</summary>
    public string? PublicKey => _signer?.PublicKey;

    /// <summary>What checks the statements the packer uploads through the console's API.</summary>
    public UploadedStatements Uploads { get; }

    /// <summary>The freshness key's id, or null when the backend has none.</summary>
    public string? FreshnessKeyId => _freshness?.KeyId;

    /// <exception cref="PublishingException">A key, certificate or list file cannot be read or holds nothing usable.</exception>
    /// <remarks>Without key files in the options, the data folder's own keys are used when it has them (the development host makes them).</remarks>
    public static VersionSigning Create(DevBackendOptions options, string dataFolder)
    {
        if (options.SignatureLifetime <= TimeSpan.Zero || options.FreshnessLifetime <= TimeSpan.Zero)
        {
            throw new PublishingException($"The signature and freshness lifetimes must be positive; they are {options.SignatureLifetime} and {options.FreshnessLifetime}.");
        }

        var time = options.Time ?? TimeProvider.System;
        var path = options.SigningKeyFile is { Length: > 0 } configured ? configured : SigningKeys.DataFolderKeyPath(dataFolder);
        var signer = options.SigningKeyFile is { Length: > 0 } || File.Exists(path) ? VersionSigner.FromPemFile(path) : null;
        try
        {
            return new VersionSigning(signer, Freshness(options, dataFolder, time.GetUtcNow()), time, options.SignatureLifetime, options.FreshnessLifetime, RootKey(options, dataFolder));
        }
        catch
        {
            signer?.Dispose();
            throw;
        }
    }

    private static string? RootKey(DevBackendOptions options, string dataFolder)
    {
        var path = options.RootKeyFile is { Length: > 0 } configured ? configured : Path.Combine(dataFolder, DevelopmentKeys.RootFileName + ".pub");
        if (options.RootKeyFile is not { Length: > 0 } && !File.Exists(path))
        {
            return null;
        }

        // The root belongs offline; a backend that could read its private half could certify any key.
        if (KeyFiles.ReadText(path, "root key").Contains("PRIVATE KEY", StringComparison.Ordinal))
        {
            throw new PublishingException($"'{path}' holds a private key; the backend takes only the root's public key (the .pub file 'launchpad-pack keygen --root' writes beside it).");
        }

        return KeyFiles.ReadPublicKey(path);
    }

    private static FreshnessSigner? Freshness(DevBackendOptions options, string dataFolder, DateTimeOffset now)
    {
        var key = options.FreshnessKeyFile;
        var certificate = options.FreshnessCertificateFile;
        if (string.IsNullOrEmpty(key) != string.IsNullOrEmpty(certificate))
        {
            throw new PublishingException("The freshness key and its certificate go together: set both FreshnessKeyFile and FreshnessCertificateFile, or neither.");
        }

        if (string.IsNullOrEmpty(key) && DevelopmentKeys.HasFreshnessKey(dataFolder))
        {
            key = Path.Combine(dataFolder, DevelopmentKeys.FreshnessKeyFileName);
            certificate = Path.Combine(dataFolder, DevelopmentKeys.FreshnessCertificateFileName);
        }

        if (string.IsNullOrEmpty(key))
        {
            return string.IsNullOrEmpty(options.RevocationListFile) ? null
                : throw new PublishingException("A revocation list is served only with fresh answers: set FreshnessKeyFile and FreshnessCertificateFile too.");
        }

        return FreshnessSigner.FromFiles(key, certificate!, options.RevocationListFile, now);
    }

    /// <summary>
    /// The answer as the bytes that go out, with the signature headers set on <paramref name="response"/>; null when
    /// nothing signs it. A query with a nonce is answered fresh when the backend has a freshness key and the release a statement.
    /// </summary>
    public FileContentHttpResult? Sign(HttpResponse response, VersionAnswer answer, VersionRequest request, SignedRelease? statement)
    {
        var fresh = request.Nonce.Length > 0 && _freshness is not null && statement is not null;
        if (request.Nonce.Length > 0)
        {
            // Each answer is for its own query; no cache may hand it to another.
            response.Headers.CacheControl = "no-store";
        }

        if (_signer is null && !fresh)
        {
            return null;
        }

        // The same serializer and options the unsigned answer goes out with, so signed and unsigned bodies agree.
        var options = response.HttpContext.RequestServices.GetService<IOptions<HttpJsonOptions>>()?.Value.SerializerOptions
            ?? new JsonSerializerOptions(JsonSerializerDefaults.Web);
        var body = JsonSerializer.SerializeToUtf8Bytes(answer, options);
        var now = _time.GetUtcNow();
        if (_signer is not null)
        {
            var headers = _signer.Sign(request.BuildType, request.GameVersion, request.IsPre, body, now + _lifetime);
            response.Headers[SignatureHeaders.SignatureName] = headers.Signature;
            response.Headers[SignatureHeaders.ExpiresName] = headers.Expires;
        }

        if (fresh)
        {
            var signed = _freshness!.Sign(request, now + _freshnessLifetime, statement!.Statement, body);
            response.Headers[TrustHeaders.ReleaseCertificate] = statement.ReleaseCertificate;
            response.Headers[TrustHeaders.FreshnessCertificate] = _freshness.Certificate;
            response.Headers[TrustHeaders.Statement] = statement.Statement;
            response.Headers[TrustHeaders.Freshness] = signed.Freshness;
            response.Headers[TrustHeaders.Expires] = signed.Expires;
            if (_freshness.Revocations is { } revocations)
            {
                response.Headers[TrustHeaders.Revocations] = revocations;
            }
        }

        response.Headers.CacheControl = "no-store";
        return TypedResults.Bytes(body, "application/json; charset=utf-8");
    }

    public void Dispose()
    {
        _signer?.Dispose();
        _freshness?.Dispose();
    }
}
