using System.Security.Cryptography;
using Launchpad.Trust;

namespace Launchpad.Publishing.Signing;

/// <summary>The backend's freshness key with its certificate and the root's newest revocation list: what signs each answer to a query with a nonce.</summary>
/// <remarks>It can say that an answer is fresh, never what runs: statements come signed from the packer. Safe to use from several threads at once.</remarks>
public sealed class FreshnessSigner : IDisposable
{
    private readonly ECDsa _key;
    private readonly Lock _lock = new();

    private FreshnessSigner(ECDsa key, string certificate, KeyCertificate read, string? revocations)
    {
        _key = key;
        Certificate = certificate;
        KeyId = read.KeyId;
        IssuerKeyId = read.IssuerKeyId;
        NotAfter = read.NotAfter;
        Revocations = revocations;
    }

    /// <summary>The freshness key's certificate in its travelling form.</summary>
    public string Certificate { get; }

    /// <summary>The freshness key's id.</summary>
    public string KeyId { get; }

    /// <summary>The id of the root that the certificate names as its issuer.</summary>
    public string IssuerKeyId { get; }

    /// <summary>When the certificate stops holding; answers signed after it are refused.</summary>
    public DateTimeOffset NotAfter { get; }

    /// <summary>The root's revocation list in its travelling form, or null when none is served.</summary>
    public string? Revocations { get; }

    /// <summary>The freshness key in <paramref name="keyPath"/> (its owner's alone) with its certificate, and the revocation list in <paramref name="revocationsPath"/> when given.</summary>
    /// <exception cref="PublishingException">A file cannot be read, the key is others' to read, the certificate is not this key's freshness certificate or does not hold now, or the list is no signed document.</exception>
    public static FreshnessSigner FromFiles(string keyPath, string certificatePath, string? revocationsPath, DateTimeOffset now)
    {
        var (key, text, certificate) = CertifiedKey.Read(keyPath, certificatePath, KeyRole.Freshness, now);
        try
        {
            string? revocations = null;
            if (!string.IsNullOrEmpty(revocationsPath))
            {
                revocations = KeyFiles.ReadText(revocationsPath, "revocation list").Trim();
                if (revocations.Length > TrustHeaders.MaxRevocationsLength || revocations.Split('.').Length != 2)
                {
                    throw new PublishingException($"'{revocationsPath}' is no revocation list as 'launchpad-pack trust revoke' writes it.");
                }
            }

            return new FreshnessSigner(key, text, certificate, revocations);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Signs an answer's <paramref name="body"/> for <paramref name="request"/> and the statement it serves, until <paramref name="expires"/>.</summary>
    /// <exception cref="ArgumentException">The request's nonce has no nonce's form.</exception>
    public FreshnessHeaders Sign(VersionRequest request, DateTimeOffset expires, string statement, ReadOnlySpan<byte> body)
    {
        lock (_lock)
        {
            return FreshAnswer.Sign(_key, request, expires, statement, body);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => _key.Dispose();
}
