/*
 * Picks the certificate format from the settings: a key path means PEM files, no key path means a
 * PKCS#12 file. Load turns crypto, file and access errors into a PublishingException that names
 * the path.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Launchpad.Publishing;

namespace Launchpad.DevServer.Hosting;

/// <summary>Loads the HTTPS certificate named by the settings.</summary>
internal static class ServerCertificate
{
    public static X509Certificate2 Load(DevBackendOptions options)
    {
        // CertificatePath must be set by now; ListenAddress.CheckTransport refuses an HTTPS
        // address without it.
        var path = options.CertificatePath!;
        try
        {
            if (!string.IsNullOrWhiteSpace(options.CertificateKeyPath))
            {
                // A password selects the reader for an encrypted key.
                return string.IsNullOrEmpty(options.CertificatePassword)
                    ? X509Certificate2.CreateFromPemFile(path, options.CertificateKeyPath)
                    : X509Certificate2.CreateFromEncryptedPemFile(path, options.CertificatePassword, options.CertificateKeyPath);
            }

            return X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new PublishingException($"Cannot load the certificate '{path}': {ex.Message}", ex);
        }
    }
}
