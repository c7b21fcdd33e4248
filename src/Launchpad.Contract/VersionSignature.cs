using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Launchpad.Contract;

/// <summary>The publisher's signature of a version answer: what is signed, where it travels, and its check.</summary>
/// <remarks>
/// The signature is ECDSA over P-256 with SHA-256, in the fixed 64-byte form (r then s), base64 in the header
/// <see cref="SignatureHeader"/>. It covers the request (build type, game version, pre flag, as sent), the expiry (Unix
/// seconds, in the header <see cref="ExpiresHeader"/>) and the exact bytes of the body, so the body stays the plain
/// answer that every peer reads. A public key is the base64 of its SubjectPublicKeyInfo (DER). A backend of a studio's
/// own signs <see cref="Message"/> with its private key and sends the two headers.
/// </remarks>
public static class VersionSignature
{
    /// <summary>The response header that carries the signature.</summary>
    public const string SignatureHeader = "X-Launchpad-Signature";

    /// <summary>The response header that carries the expiry, in seconds since 1970-01-01 UTC.</summary>
    public const string ExpiresHeader = "X-Launchpad-Expires";

    private const string P256Oid = "1.2.840.10045.3.1.7";
    private const int SignatureBytes = 64;

    // Names the purpose, so a signature made for anything else never passes for a version answer.
    private static ReadOnlySpan<byte> Purpose => "Launchpad version answer v1\n"u8;

    /// <summary>The bytes that are signed: purpose, then each part with its 4-byte big-endian length.</summary>
    public static byte[] Message(string buildType, string gameVersion, string isPre, long expires, ReadOnlySpan<byte> body)
    {
        byte[][] parts =
        [
            Encoding.UTF8.GetBytes(buildType),
            Encoding.UTF8.GetBytes(gameVersion),
            Encoding.UTF8.GetBytes(isPre),
            Encoding.UTF8.GetBytes(expires.ToString(CultureInfo.InvariantCulture)),
        ];
        var message = new byte[Purpose.Length + (5 * 4) + parts.Sum(p => p.Length) + body.Length];
        Purpose.CopyTo(message);
        var at = Purpose.Length;
        foreach (var part in parts)
        {
            at = Append(message, at, part);
        }

        Append(message, at, body);
        return message;
    }

    private static int Append(byte[] message, int at, ReadOnlySpan<byte> part)
    {
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(at), part.Length);
        part.CopyTo(message.AsSpan(at + 4));
        return at + 4 + part.Length;
    }

    /// <summary>Reads a public key in its base64 SubjectPublicKeyInfo form; the caller disposes it.</summary>
    /// <exception cref="FormatException">It is not base64, not a public key, or not on P-256.</exception>
    public static ECDsa ImportPublicKey(string publicKey)
    {
        byte[] der;
        try
        {
            der = Convert.FromBase64String(publicKey.Trim());
        }
        catch (FormatException ex)
        {
            throw new FormatException("The publisher key is not base64 text.", ex);
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out var read);
            if (read != der.Length || key.ExportParameters(false).Curve.Oid.Value != P256Oid)
            {
                throw new FormatException("The publisher key is not a single ECDSA P-256 public key.");
            }

            return key;
        }
        catch (CryptographicException ex)
        {
            key.Dispose();
            throw new FormatException("The publisher key is not an ECDSA P-256 public key (SubjectPublicKeyInfo, base64).", ex);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Checks that a version answer is signed by <paramref name="publicKey"/>, for this request, and not expired.</summary>
    /// <exception cref="InvalidDataException">The answer is unsigned, its signature does not match, or it has expired.</exception>
    public static void Verify(
        string publicKey, string buildType, string gameVersion, string isPre, ReadOnlySpan<byte> body,
        string? signature, string? expires, DateTimeOffset now)
    {
        if (string.IsNullOrWhiteSpace(signature) || string.IsNullOrWhiteSpace(expires))
        {
            throw new InvalidDataException(
                $"The version answer is not signed (it lacks the {SignatureHeader} or {ExpiresHeader} header); this build accepts only answers signed by its publisher.");
        }

        if (!long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var expiresAt))
        {
            throw new InvalidDataException($"The version answer's {ExpiresHeader} '{expires}' is not a time in seconds; the answer is refused.");
        }

        var bytes = new byte[SignatureBytes];
        if (!Convert.TryFromBase64String(signature.Trim(), bytes, out var length) || length != SignatureBytes)
        {
            throw new InvalidDataException($"The version answer's {SignatureHeader} is not a base64 P-256 signature; the answer is refused.");
        }

        using var key = ImportPublicKey(publicKey);
        var message = Message(buildType, gameVersion, isPre, expiresAt, body);
        if (!key.VerifyData(message, bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            throw new InvalidDataException(
                "The version answer's signature does not hold: the answer was changed, was signed for another request, or not with the publisher's key; it is refused.");
        }

        // Checked after the signature, so the time named here is one the publisher signed.
        if (expiresAt <= now.ToUnixTimeSeconds())
        {
            throw new InvalidDataException(
                $"The version answer expired at {DateTimeOffset.FromUnixTimeSeconds(expiresAt):u} (it is {now.UtcDateTime:u} now); an old answer is refused.");
        }
    }
}
