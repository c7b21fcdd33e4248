using Launchpad.Trust;

namespace Launchpad.Publishing.Signing;

/// <summary>
/// A development data folder's own root, release and freshness keys, beside (never inside) its content folder: the
/// development host makes them on first use, so a local player runs under the same checks as a shipped one.
/// </summary>
/// <remarks>All three private keys lie in one folder, which a real deployment never does: the root belongs offline.</remarks>
public sealed record DevelopmentKeys
{
    /// <summary>The file names in the data folder.</summary>
    public const string RootFileName = "root-key.pem";

    /// <inheritdoc cref="RootFileName"/>
    public const string ReleaseKeyFileName = "release-key.pem";

    /// <inheritdoc cref="RootFileName"/>
    public const string ReleaseCertificateFileName = "release-key.cert";

    /// <inheritdoc cref="RootFileName"/>
    public const string FreshnessKeyFileName = "freshness-key.pem";

    /// <inheritdoc cref="RootFileName"/>
    public const string FreshnessCertificateFileName = "freshness-key.cert";

    // Long, so that statements stored with a release keep holding for the life of a development folder.
    private const int Days = 3650;

    private DevelopmentKeys(string folder, string rootPublicKey)
    {
        Folder = folder;
        RootPublicKey = rootPublicKey;
    }

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>The root's public key, which the development host gives its player.</summary>
    public string RootPublicKey { get; }

    /// <summary>The release key's private key file.</summary>
    public string ReleaseKey => Path.Combine(Folder, ReleaseKeyFileName);

    /// <summary>The release key's certificate file.</summary>
    public string ReleaseCertificate => Path.Combine(Folder, ReleaseCertificateFileName);

    /// <summary>The freshness key's private key file.</summary>
    public string FreshnessKey => Path.Combine(Folder, FreshnessKeyFileName);

    /// <summary>The freshness key's certificate file.</summary>
    public string FreshnessCertificate => Path.Combine(Folder, FreshnessCertificateFileName);

    /// <summary>Whether <paramref name="dataFolder"/> holds a development freshness key with its certificate.</summary>
    public static bool HasFreshnessKey(string dataFolder) =>
        File.Exists(Path.Combine(dataFolder, FreshnessKeyFileName)) && File.Exists(Path.Combine(dataFolder, FreshnessCertificateFileName));

    /// <summary>Whether <paramref name="dataFolder"/> holds a development release key with its certificate.</summary>
    public static bool HasReleaseKey(string dataFolder) =>
        File.Exists(Path.Combine(dataFolder, ReleaseKeyFileName)) && File.Exists(Path.Combine(dataFolder, ReleaseCertificateFileName));

    /// <summary>The folder's keys, made where missing and certified again where a certificate does not hold now or is not this root's.</summary>
    /// <exception cref="PublishingException">A key file cannot be read or written, or others may read one.</exception>
    public static DevelopmentKeys Ensure(string dataFolder, DateTimeOffset now)
    {
        var folder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(folder);
        var root = Path.Combine(folder, RootFileName);
        if (!File.Exists(root))
        {
            KeyCeremony.MakeRoot(root);
        }

        string rootId;
        using (var rootKey = KeyFiles.ReadPrivateKey(root, "root key"))
        {
            rootId = TrustKey.IdOf(rootKey);
        }

        var keys = new DevelopmentKeys(folder, KeyFiles.ReadPublicKey(root));
        foreach (var (role, key, certificate) in new[] { (KeyRole.Release, keys.ReleaseKey, keys.ReleaseCertificate), (KeyRole.Freshness, keys.FreshnessKey, keys.FreshnessCertificate) })
        {
            if (!File.Exists(key))
            {
                KeyCeremony.Certify(root, role, publicKeyPath: null, key, Days, certificate, now);
            }
            else if (!Holds(certificate, role, rootId, TrustKey.IdOf(KeyFiles.ReadPublicKey(key)), now))
            {
                KeyCeremony.Certify(root, role, key, newKeyPath: null, Days, certificate, now);
            }
        }

        return keys;
    }

    private static bool Holds(string certificatePath, KeyRole role, string rootId, string keyId, DateTimeOffset now)
    {
        try
        {
            var certificate = KeyCertificate.ReadUnverified(File.ReadAllText(certificatePath).Trim());
            return certificate.Role == role && certificate.IssuerKeyId == rootId && certificate.KeyId == keyId && certificate.IsValidAt(now);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
