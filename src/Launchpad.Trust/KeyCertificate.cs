using System.Security.Cryptography;

namespace Launchpad.Trust;

/// <summary>The root's word that a key may do one job for a time: a release key or a freshness key, with its window.</summary>
/// <remarks>Times are whole seconds; a certificate is valid from <see cref="NotBefore"/> up to and including <see cref="NotAfter"/>.</remarks>
public sealed class KeyCertificate
{
    private const string Purpose = "Launchpad key certificate v1";

    /// <summary>Describes a key for the root to certify.</summary>
    /// <param name="role">The job the key may do.</param>
    /// <param name="publicKey">The key's public half, base64 SubjectPublicKeyInfo.</param>
    /// <param name="notBefore">The first moment the certificate holds.</param>
    /// <param name="notAfter">The last moment the certificate holds.</param>
    /// <param name="issuerKeyId">The key id of the root that certifies it.</param>
    /// <exception cref="ArgumentException">The role is unknown, the window is empty, or the key is no P-256 public key.</exception>
    public KeyCertificate(KeyRole role, string publicKey, DateTimeOffset notBefore, DateTimeOffset notAfter, string issuerKeyId)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        ArgumentException.ThrowIfNullOrWhiteSpace(issuerKeyId);
        if (!Enum.IsDefined(role))
        {
            throw new ArgumentException($"The role {(int)role} is neither release nor freshness.", nameof(role));
        }

        NotBefore = DateTimeOffset.FromUnixTimeSeconds(notBefore.ToUnixTimeSeconds());
        NotAfter = DateTimeOffset.FromUnixTimeSeconds(notAfter.ToUnixTimeSeconds());
        if (NotAfter < NotBefore)
        {
            throw new ArgumentException($"The window ends ({notAfter:u}) before it begins ({notBefore:u}).", nameof(notAfter));
        }

        try
        {
            KeyId = TrustKey.IdOf(publicKey);
        }
        catch (FormatException ex)
        {
            throw new ArgumentException(ex.Message, nameof(publicKey), ex);
        }

        Role = role;
        PublicKey = publicKey.Trim();
        IssuerKeyId = issuerKeyId;
    }

    /// <summary>The certified key's id (<see cref="TrustKey.IdOf(string)"/>), by which a revocation list names it.</summary>
    public string KeyId { get; }

    /// <summary>The job the key may do.</summary>
    public KeyRole Role { get; }

    /// <summary>The certified key's public half, base64 SubjectPublicKeyInfo.</summary>
    public string PublicKey { get; }

    /// <summary>The first moment the certificate holds.</summary>
    public DateTimeOffset NotBefore { get; }

    /// <summary>The last moment the certificate holds.</summary>
    public DateTimeOffset NotAfter { get; }

    /// <summary>The key id of the root that certified the key.</summary>
    public string IssuerKeyId { get; }

    /// <summary>Whether <paramref name="now"/> lies inside the window.</summary>
    public bool IsValidAt(DateTimeOffset now) => now >= NotBefore && now <= NotAfter;

    /// <summary>The certificate signed by <paramref name="rootKey"/>, in its travelling form.</summary>
    /// <exception cref="ArgumentException"><paramref name="rootKey"/> is not the root named by <see cref="IssuerKeyId"/>.</exception>
    public string Sign(ECDsa rootKey)
    {
        ArgumentNullException.ThrowIfNull(rootKey);
        if (TrustKey.IdOf(rootKey) != IssuerKeyId)
        {
            throw new ArgumentException($"The key given is not the root {IssuerKeyId} this certificate names.", nameof(rootKey));
        }

        var content = new CanonicalWriter(Purpose)
            .Text(KeyId)
            .Number((long)Role)
            .Bytes(Convert.FromBase64String(PublicKey))
            .Time(NotBefore)
            .Time(NotAfter)
            .Text(IssuerKeyId)
            .ToArray();
        return SignedDocument.Seal(content, rootKey);
    }

    /// <summary>Reads a certificate and checks that <paramref name="rootKey"/> signed it; its role and window are the caller's to check.</summary>
    /// <exception cref="InvalidDataException">It is too long, damaged, or not signed by the root.</exception>
    public static KeyCertificate Open(string text, ECDsa rootKey) => Open(text, rootKey, "key certificate");

    internal static KeyCertificate Open(string text, ECDsa rootKey, string what)
    {
        ArgumentNullException.ThrowIfNull(rootKey);
        var document = SignedDocument.Parse(text, TrustHeaders.MaxCertificateLength, what);
        if (!document.IsSignedBy(rootKey))
        {
            throw new InvalidDataException($"The {what} is not certified by this application's root key (an uncertified key, or another root); it is refused.");
        }

        var certificate = Read(document.Content, what);
        return certificate.IssuerKeyId == TrustKey.IdOf(rootKey) ? certificate
            : throw new InvalidDataException($"The {what} is damaged: it names another root than the one that signed it.");
    }

    /// <summary>Reads a certificate without checking who signed it: for tools that show or match one. Only <see cref="Open(string, ECDsa)"/> says it may be trusted.</summary>
    /// <exception cref="InvalidDataException">It is too long or damaged.</exception>
    public static KeyCertificate ReadUnverified(string text) =>
        Read(SignedDocument.Parse(text, TrustHeaders.MaxCertificateLength, "key certificate").Content, "key certificate");

    private static KeyCertificate Read(ReadOnlySpan<byte> content, string what)
    {
        var reader = new CanonicalReader(content, Purpose, what);
        var keyId = reader.Text();
        var role = reader.Number();
        var info = reader.Bytes();
        var notBefore = reader.Time();
        var notAfter = reader.Time();
        var issuer = reader.Text();
        reader.End();
        using (var key = TrustKey.ImportInfo(info))
        {
            if (key is null || TrustKey.IdOfInfo(info) != keyId || role is not ((long)KeyRole.Release or (long)KeyRole.Freshness)
                || string.IsNullOrWhiteSpace(issuer) || notBefore > notAfter)
            {
                throw new InvalidDataException($"The {what} is damaged: its key, id, role, window or issuer does not hold together.");
            }
        }

        return new KeyCertificate((KeyRole)role, Convert.ToBase64String(info), notBefore, notAfter, issuer);
    }
}
