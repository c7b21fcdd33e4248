using System.Security.Cryptography;

namespace Launchpad.Publishing.Signing;

/// <summary>A new publisher key pair: the private key as PEM, the public key as a build takes it.</summary>
/// <param name="PrivateKeyPem">The private key, PKCS#8 PEM; it stays with the backend and never goes into a repository.</param>
/// <param name="PublicKey">The public key, base64 SubjectPublicKeyInfo: the value of LauncherPublisherKey.</param>
public sealed record SigningKeyPair(string PrivateKeyPem, string PublicKey)
{
    /// <inheritdoc/>
    /// <remarks>Written out by hand so that the private key never reaches a log line.</remarks>
    public override string ToString() => $"SigningKeyPair {{ PublicKey = {PublicKey} }}";
}

/// <summary>Makes and stores publisher keys for signed version answers.</summary>
public static class SigningKeys
{
    /// <summary>The file name of a data folder's own key, beside (never inside) the content folder it serves.</summary>
    public const string DataFolderKeyFileName = "version-signing-key.pem";

    /// <summary>Where the key of the backend data folder <paramref name="dataFolder"/> is kept.</summary>
    public static string DataFolderKeyPath(string dataFolder) => Path.Combine(Path.GetFullPath(dataFolder), DataFolderKeyFileName);

    /// <summary>Makes a new ECDSA P-256 key pair.</summary>
    public static SigningKeyPair Generate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new SigningKeyPair(key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>Writes a private key to a new file that only its owner may read.</summary>
    /// <exception cref="PublishingException">The file exists already (a key is never overwritten), or cannot be written.</exception>
    public static void WritePrivateKey(string path, string privateKeyPem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(privateKeyPem);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using var file = new StreamWriter(path, options);
            file.Write(privateKeyPem);
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new PublishingException($"'{path}' exists already; a signing key is never overwritten. Choose another file or remove it first.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishingException($"The signing key cannot be written to '{path}': {ex.Message}");
        }
    }

    /// <summary>The signer of the key in <paramref name="path"/>, made and stored there first when the file does not exist.</summary>
    /// <exception cref="PublishingException">The file cannot be read or written, or holds no usable key.</exception>
    public static VersionSigner LoadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                WritePrivateKey(path, Generate().PrivateKeyPem);
            }
            catch (PublishingException) when (File.Exists(path))
            {
                // Another process made it first; its key is the one.
            }
        }

        return VersionSigner.FromPemFile(path);
    }
}
