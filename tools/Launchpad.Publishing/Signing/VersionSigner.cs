using System.Globalization;
using System.Security.Cryptography;
using Launchpad.Contract;

namespace Launchpad.Publishing.Signing;

/// <summary>The two headers that carry a version answer's signature.</summary>
/// <param name="Signature">The value of the signature header.</param>
/// <param name="Expires">The value of the expiry header.</param>
public sealed record SignatureHeaders(string Signature, string Expires)
{
    /// <summary>The name of the signature header.</summary>
    public const string SignatureName = VersionSignature.SignatureHeader;

    /// <summary>The name of the expiry header.</summary>
    public const string ExpiresName = VersionSignature.ExpiresHeader;
}

/// <summary>Signs version answers with the publisher's private key, in the form the launcher checks.</summary>
/// <remarks>Safe to use from several threads at once.</remarks>
public sealed class VersionSigner : IDisposable
{
    private readonly ECDsa _key;
    private readonly Lock _lock = new();

    private VersionSigner(ECDsa key)
    {
        _key = key;
        PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The public key that checks this signer's signatures: what a build takes as LauncherPublisherKey.</summary>
    public string PublicKey { get; }

    /// <summary>Reads the private key from a PEM file ("-----BEGIN PRIVATE KEY-----", PKCS#8, ECDSA P-256) that only its owner may read.</summary>
    /// <exception cref="PublishingException">The file cannot be read, holds no such key, or others may read it.</exception>
    public static VersionSigner FromPemFile(string path) => new(KeyFiles.ReadPrivateKey(path, "signing key"));

    /// <summary>Reads the private key from PEM text.</summary>
    /// <exception cref="PublishingException">The text holds no ECDSA P-256 private key.</exception>
    public static VersionSigner FromPem(string pem, string source = "the signing key") => new(KeyFiles.ImportPrivateKey(pem, source));

    /// <summary>Signs the answer <paramref name="body"/> to the request (<paramref name="buildType"/>, <paramref name="gameVersion"/>, <paramref name="isPre"/>, as received), valid until <paramref name="expires"/>.</summary>
    public SignatureHeaders Sign(string buildType, string gameVersion, string isPre, ReadOnlySpan<byte> body, DateTimeOffset expires)
    {
        var seconds = expires.ToUnixTimeSeconds();
        var message = VersionSignature.Message(buildType, gameVersion, isPre, seconds, body);
        byte[] signature;
        lock (_lock)
        {
            signature = _key.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }

        return new SignatureHeaders(Convert.ToBase64String(signature), seconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Checks a signed version answer exactly as the launcher does.</summary>
    /// <exception cref="InvalidDataException">The answer is unsigned, its signature does not match, or it has expired.</exception>
    /// <exception cref="FormatException">The public key is no ECDSA P-256 public key.</exception>
    public static void Verify(
        string publicKey, string buildType, string gameVersion, string isPre, ReadOnlySpan<byte> body, string? signature, string? expires, DateTimeOffset now) =>
        VersionSignature.Verify(publicKey, buildType, gameVersion, isPre, body, signature, expires, now);

    /// <inheritdoc/>
    public void Dispose() => _key.Dispose();
}
