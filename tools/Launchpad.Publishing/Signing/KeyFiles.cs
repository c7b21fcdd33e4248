using System.Security.Cryptography;
using Launchpad.Trust;

namespace Launchpad.Publishing.Signing;

/// <summary>Reads key and certificate files, refusing a private key that anyone but its owner may read.</summary>
public static class KeyFiles
{
    private const UnixFileMode OthersMayTouch =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Refuses a private key file that its group or others may read, write or run, naming the chmod that mends it.</summary>
    /// <exception cref="PublishingException">Others may reach the file.</exception>
    public static void RequireOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & OthersMayTouch) != 0)
        {
            throw new PublishingException(
                $"The private key '{path}' can be read by others (mode {Convert.ToString((int)mode, 8).PadLeft(3, '0')}); a private key must be its owner's alone. "
                + $"Mend it with: chmod 600 '{path}'");
        }
    }

    /// <summary>Reads text that names a key or certificate file, one message for a file that cannot be read.</summary>
    /// <exception cref="PublishingException">The file cannot be read.</exception>
    public static string ReadText(string path, string what)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishingException($"The {what} '{path}' cannot be read: {ex.Message}");
        }
    }

    /// <summary>The ECDSA P-256 private key in the PEM file <paramref name="path"/>, which only its owner may read; the caller disposes it.</summary>
    /// <exception cref="PublishingException">The file cannot be read, holds no such key, or others may read it.</exception>
    public static ECDsa ReadPrivateKey(string path, string what = "private key")
    {
        var key = ImportPrivateKey(ReadText(path, what), $"The {what} '{path}'");
        try
        {
            RequireOwnerOnly(path);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The ECDSA P-256 private key in PEM text; the caller disposes it.</summary>
    /// <exception cref="PublishingException">The text holds no such key; the message begins with <paramref name="source"/>.</exception>
    public static ECDsa ImportPrivateKey(string pem, string source)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);

            // A public key alone imports too, but cannot sign.
            _ = key.ExportParameters(includePrivateParameters: true);
            if (TrustKey.IsP256(key))
            {
                return key;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
        }

        key.Dispose();
        throw new PublishingException($"{source} holds no ECDSA P-256 private key in PEM form; make one with 'launchpad-pack keygen'.");
    }

    /// <summary>The public key in <paramref name="path"/>, in base64 SubjectPublicKeyInfo form: the file holds that text (a ".pub" file), a PEM public key, or a private key, whose public half is taken.</summary>
    /// <exception cref="PublishingException">The file cannot be read or holds no P-256 key; or it holds a private key that others may read.</exception>
    public static string ReadPublicKey(string path)
    {
        var text = ReadText(path, "key");
        if (!text.Contains("-----BEGIN", StringComparison.Ordinal))
        {
            try
            {
                using var key = TrustKey.ImportPublicKey(text);
                return TrustKey.PublicKeyOf(key);
            }
            catch (FormatException ex)
            {
                throw new PublishingException($"The key '{path}' is not a P-256 public key: {ex.Message}");
            }
        }

        using var pem = ECDsa.Create();
        try
        {
            pem.ImportFromPem(text);
            if (!TrustKey.IsP256(pem))
            {
                throw new CryptographicException();
            }
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            throw new PublishingException($"The key '{path}' holds no ECDSA P-256 key in PEM form.");
        }

        if (text.Contains("PRIVATE KEY-----", StringComparison.Ordinal))
        {
            RequireOwnerOnly(path);
        }

        return TrustKey.PublicKeyOf(pem);
    }
}
