using System.Security.Cryptography;
using Launchpad.Publishing.Releases;
using Launchpad.Trust;

namespace Launchpad.Publishing.Signing;

/// <summary>A key the ceremony made or certified, as its output names it.</summary>
/// <param name="KeyId">The key's id.</param>
/// <param name="PublicKey">Its public half, base64 SubjectPublicKeyInfo.</param>
/// <param name="PrivateKeyPath">Where its private half was written, when the ceremony made it.</param>
public sealed record CeremonyKey(string KeyId, string PublicKey, string? PrivateKeyPath);

/// <summary>The studio's key ceremony: the offline root, the release and freshness keys it certifies, and the keys it revokes.</summary>
public static class KeyCeremony
{
    /// <summary>Makes a root key pair: the private half to <paramref name="path"/> (its owner's alone, never overwritten), the public half to <paramref name="path"/>.pub.</summary>
    /// <exception cref="PublishingException">The file exists or cannot be written.</exception>
    public static CeremonyKey MakeRoot(string path) => MakeKey(path);

    /// <summary>The root's certificate of a key for <paramref name="role"/>, valid from <paramref name="now"/> for <paramref name="days"/> days, written to <paramref name="certificatePath"/>.</summary>
    /// <param name="rootKeyPath">The root's private key file.</param>
    /// <param name="role">The key's job.</param>
    /// <param name="publicKeyPath">The key to certify (a ".pub" file, a PEM public or private key); null to make a new key, whose private half goes to <paramref name="newKeyPath"/>.</param>
    /// <param name="newKeyPath">Where a new key's private half goes.</param>
    /// <param name="days">How long the certificate holds.</param>
    /// <param name="certificatePath">Where the certificate goes; an older one there is replaced.</param>
    /// <param name="now">When the certificate starts to hold.</param>
    /// <exception cref="PublishingException">A file cannot be read or written, a key is unusable, or the days are out of range.</exception>
    public static (CeremonyKey Key, KeyCertificate Certificate) Certify(
        string rootKeyPath, KeyRole role, string? publicKeyPath, string? newKeyPath, int days, string certificatePath, DateTimeOffset now)
    {
        if (days is < 1 or > 36_500)
        {
            throw new PublishingException($"A certificate holds for 1 to 36500 days, not {days}.");
        }

        using var root = KeyFiles.ReadPrivateKey(rootKeyPath, "root key");
        var key = publicKeyPath is null
            ? MakeKey(newKeyPath ?? throw new ArgumentNullException(nameof(newKeyPath)))
            : new CeremonyKey(TrustKey.IdOf(KeyFiles.ReadPublicKey(publicKeyPath)), KeyFiles.ReadPublicKey(publicKeyPath), null);
        if (key.KeyId == TrustKey.IdOf(root))
        {
            throw new PublishingException("That is the root key itself; the root certifies other keys and signs nothing else.");
        }

        // From a little before now, so a device whose clock lags takes a certificate made a moment ago.
        var certificate = new KeyCertificate(role, key.PublicKey, now - TimeSpan.FromHours(1), now + TimeSpan.FromDays(days), TrustKey.IdOf(root));
        Write(certificatePath, certificate.Sign(root), "certificate");
        return (key, certificate);
    }

    /// <summary>Signs the next revocation list: the one in <paramref name="listPath"/> (when there is one) with <paramref name="keyIds"/> added, one serial up, written back there.</summary>
    /// <exception cref="PublishingException">A file cannot be read or written, the list there is not the root's, or a key id is no key id.</exception>
    public static RevocationList Revoke(string rootKeyPath, string listPath, IReadOnlyCollection<string> keyIds, DateTimeOffset now)
    {
        using var root = KeyFiles.ReadPrivateKey(rootKeyPath, "root key");
        if (keyIds.FirstOrDefault(id => !RevocationList.IsKeyId(id.Trim().ToLowerInvariant())) is { } bad)
        {
            throw new PublishingException($"'{bad}' is no key id (32 hexadecimal digits, as 'trust certify' prints it).");
        }

        if (keyIds.Any(id => id.Trim().Equals(TrustKey.IdOf(root), StringComparison.OrdinalIgnoreCase)))
        {
            throw new PublishingException("The root cannot revoke itself; a taken root means a new application build with a new root.");
        }

        RevocationList? previous = null;
        if (File.Exists(listPath))
        {
            try
            {
                previous = RevocationList.Open(KeyFiles.ReadText(listPath, "revocation list").Trim(), root);
            }
            catch (InvalidDataException ex)
            {
                throw new PublishingException($"'{listPath}' is not a revocation list of this root ({ex.Message}); name the list the root signed before, or a new file.");
            }
        }

        var list = RevocationList.Next(previous, keyIds, now, TrustKey.IdOf(root));
        string text;
        try
        {
            text = list.Sign(root);
        }
        catch (ArgumentException ex)
        {
            throw new PublishingException(ex.Message);
        }

        Write(listPath, text, "revocation list");
        return list;
    }

    /// <summary>The statement of <paramref name="release"/> as the publisher signs it.</summary>
    /// <param name="release">The registered release.</param>
    /// <param name="rollback">Whether it sends devices back from a newer release (rollback, or activate of an older release).</param>
    /// <param name="rolloutShare">Its share of devices in ten-thousandths; null for all.</param>
    /// <param name="issued">When it is signed.</param>
    public static ReleaseStatement StatementOf(Release release, bool rollback, int? rolloutShare, DateTimeOffset issued)
    {
        ArgumentNullException.ThrowIfNull(release);
        return new ReleaseStatement
        {
            BuildType = release.BuildType,
            AppVersion = release.AppVersion,
            ReleaseId = release.Id,
            AsmCore = release.Info.AsmCore,
            AsmMain = release.Info.AsmMain,
            AsmMetas = release.Info.AsmMetas,
            RolloutShare = rolloutShare,
            Rollback = rollback,
            Issued = issued,
        };
    }

    private static CeremonyKey MakeKey(string path)
    {
        using var key = TrustKey.Create();
        SigningKeys.WritePrivateKey(path, key.ExportPkcs8PrivateKeyPem());
        var publicKey = TrustKey.PublicKeyOf(key);
        Write(path + ".pub", publicKey, "public key");
        return new CeremonyKey(TrustKey.IdOf(key), publicKey, Path.GetFullPath(path));
    }

    private static void Write(string path, string text, string what)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Written whole beside and then moved, so a reader never sees half a document.
            var partial = path + ".partial";
            File.WriteAllText(partial, text + "\n");
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishingException($"The {what} cannot be written to '{path}': {ex.Message}");
        }
    }
}

/// <summary>Signs release statements with a release key and travels with its certificate: what publish, rollback and activate use.</summary>
/// <remarks>Safe to use from several threads at once.</remarks>
public sealed class ReleaseSigner : IDisposable
{
    private readonly ECDsa _key;
    private readonly Lock _lock = new();

    private ReleaseSigner(ECDsa key, string certificate, string keyId, DateTimeOffset notAfter)
    {
        _key = key;
        Certificate = certificate;
        KeyId = keyId;
        NotAfter = notAfter;
    }

    /// <summary>The release key's certificate in its travelling form: served beside each statement it signs.</summary>
    public string Certificate { get; }

    /// <summary>The release key's id.</summary>
    public string KeyId { get; }

    /// <summary>When the certificate, and with it every statement this key signed, stops holding.</summary>
    public DateTimeOffset NotAfter { get; }

    /// <summary>The release key in <paramref name="keyPath"/> with its certificate in <paramref name="certificatePath"/>, which must certify this key as a release key at <paramref name="now"/>.</summary>
    /// <exception cref="PublishingException">A file cannot be read, the key is others' to read, or the certificate is not this key's release certificate or does not hold now.</exception>
    public static ReleaseSigner FromFiles(string keyPath, string certificatePath, DateTimeOffset now)
    {
        var (key, text, certificate) = CertifiedKey.Read(keyPath, certificatePath, KeyRole.Release, now);
        return new ReleaseSigner(key, text, certificate.KeyId, certificate.NotAfter);
    }

    /// <summary>The statement signed, in its travelling form.</summary>
    public string Sign(ReleaseStatement statement)
    {
        ArgumentNullException.ThrowIfNull(statement);
        lock (_lock)
        {
            return statement.Sign(_key);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => _key.Dispose();
}

/// <summary>Reads a private key with the root's certificate of it for one role, checked as far as a holder without the root public key can.</summary>
internal static class CertifiedKey
{
    /// <exception cref="PublishingException">A file cannot be read, the key is others' to read, or the certificate is not this key's for <paramref name="role"/> or does not hold at <paramref name="now"/>.</exception>
    public static (ECDsa Key, string Text, KeyCertificate Certificate) Read(string keyPath, string certificatePath, KeyRole role, DateTimeOffset now)
    {
        var name = role == KeyRole.Release ? "release" : "freshness";
        var key = KeyFiles.ReadPrivateKey(keyPath, $"{name} key");
        try
        {
            var text = KeyFiles.ReadText(certificatePath, $"{name} certificate").Trim();
            var certificate = ReadUnchecked(text, certificatePath);
            var problem = certificate.KeyId != TrustKey.IdOf(key) ? $"it certifies key {certificate.KeyId}, not the {name} key {TrustKey.IdOf(key)}"
                : certificate.Role != role ? (role == KeyRole.Release ? "it certifies a freshness key, which may not sign releases" : "it certifies a release key, which may not sign answers")
                : !certificate.IsValidAt(now) ? $"it holds from {certificate.NotBefore.UtcDateTime:u} to {certificate.NotAfter.UtcDateTime:u}; certify the key again with 'launchpad-pack trust certify'"
                : null;
            if (problem is not null)
            {
                throw new PublishingException($"The {name} certificate '{certificatePath}' does not serve: {problem}.");
            }

            return (key, text, certificate);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    // The holder has no root public key to check who signed the certificate; the device does, and refuses one the root did not.
    private static KeyCertificate ReadUnchecked(string text, string path)
    {
        try
        {
            return KeyCertificate.ReadUnverified(text);
        }
        catch (InvalidDataException ex)
        {
            throw new PublishingException($"'{path}' is no key certificate: {ex.Message}");
        }
    }
}
