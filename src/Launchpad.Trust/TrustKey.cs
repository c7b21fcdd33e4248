using System.Security.Cryptography;

namespace Launchpad.Trust;

/// <summary>Keys as this library takes them: ECDSA P-256, the public half as the base64 of its SubjectPublicKeyInfo (DER).</summary>
public static class TrustKey
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The length of a signature: r then s, 32 bytes each.</summary>
    public const int SignatureBytes = 64;

    /// <summary>A new ECDSA P-256 key; the caller disposes it.</summary>
    public static ECDsa Create() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The public half of <paramref name="key"/> in base64 SubjectPublicKeyInfo form.</summary>
    public static string PublicKeyOf(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The key id of a public key: the first 16 bytes of the SHA-256 of its SubjectPublicKeyInfo, in lowercase hex.</summary>
    /// <exception cref="FormatException">It is not an ECDSA P-256 public key in base64.</exception>
    public static string IdOf(string publicKey)
    {
        using var key = ImportPublicKey(publicKey);
        return IdOf(key);
    }

    /// <summary>The key id of <paramref name="key"/>.</summary>
    public static string IdOf(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return IdOfInfo(key.ExportSubjectPublicKeyInfo());
    }

    internal static string IdOfInfo(ReadOnlySpan<byte> subjectPublicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo)[..16]);

    /// <summary>Reads a public key in its base64 SubjectPublicKeyInfo form; the caller disposes it.</summary>
    /// <exception cref="FormatException">It is not base64, not a single public key, or not on P-256.</exception>
    public static ECDsa ImportPublicKey(string publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        byte[] der;
        try
        {
            der = Convert.FromBase64String(publicKey.Trim());
        }
        catch (FormatException ex)
        {
            throw new FormatException("The key is not base64 text.", ex);
        }

        return ImportInfo(der) ?? throw new FormatException("The key is not a single ECDSA P-256 public key (SubjectPublicKeyInfo, base64).");
    }

    /// <summary>The key of <paramref name="der"/>, or null when it is not exactly one P-256 public key.</summary>
    internal static ECDsa? ImportInfo(ReadOnlySpan<byte> der)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out var read);
            if (read == der.Length && IsP256(key))
            {
                return key;
            }
        }
        catch (CryptographicException)
        {
        }

        key.Dispose();
        return null;
    }

    /// <summary>Whether <paramref name="key"/> lies on P-256.</summary>
    public static bool IsP256(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.ExportParameters(false).Curve.Oid.Value == P256Oid;
    }

    internal static byte[] Sign(ECDsa key, ReadOnlySpan<byte> message) =>
        key.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    internal static bool Holds(ECDsa key, ReadOnlySpan<byte> message, ReadOnlySpan<byte> signature) =>
        signature.Length == SignatureBytes
        && key.VerifyData(message, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
}
