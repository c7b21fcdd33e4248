namespace Launchpad.DevServer;

/// <summary>How to start the development backend; bound from the "DevServer" section of the configuration.</summary>
public sealed partial record DevBackendOptions
{
    /// <summary>The address the backend listens on unless told otherwise.</summary>
    public const string DefaultAddress = "http://127.0.0.1:5080";

    /// <summary>
    /// The address to listen on: "http://" or "https://" with an IP address or "localhost" and a port (0 picks a free one).
    /// A non-loopback address needs "https://" and a certificate.
    /// </summary>
    public string Address { get; init; } = DefaultAddress;

    /// <summary>The data folder with the content folder and the database; by default "Launchpad/DevServer" under the user's local application data.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A secret that the report pages then require from every client; without one they answer loopback clients only.</summary>
    public string? AdminToken { get; init; }

    /// <summary>The server certificate for an "https://" address: a PKCS#12 (.pfx) file, or a PEM certificate with its key in <see cref="CertificateKeyPath"/>.</summary>
    public string? CertificatePath { get; init; }

    /// <summary>The PEM private key of <see cref="CertificatePath"/>, when it is a PEM certificate.</summary>
    public string? CertificateKeyPath { get; init; }

    /// <summary>The password of the certificate file or key, if it has one.</summary>
    public string? CertificatePassword { get; init; }

    /// <summary>A PEM file with the publisher's private key (from "launchpad-pack keygen"); when set, every version answer is signed with it.</summary>
    /// <remarks>
    /// A path, never the key itself: the key stays in a file outside the repository and the content folder. Without one,
    /// the data folder's own key ("version-signing-key.pem", made by the development host) signs when it exists.
    /// </remarks>
    public string? SigningKeyFile { get; init; }

    /// <summary>How long a signed version answer stays valid; after that a launcher refuses it.</summary>
    public TimeSpan SignatureLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Adds log providers and filters; without it the backend logs nothing.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The clock that stamps reports; the system clock by default.</summary>
    public TimeProvider? Time { get; init; }

    /// <inheritdoc/>
    /// <remarks>Written out by hand so that the admin token and the certificate password never reach a log line.</remarks>
    public override string ToString() =>
        $"DevBackendOptions {{ Address = {Address}, DataFolder = {DataFolder ?? "(default)"}, AdminToken = {(string.IsNullOrEmpty(AdminToken) ? "(none)" : "(set)")}, " +
        $"CertificatePath = {CertificatePath ?? "(none)"}, TrustedProxies = [{string.Join(", ", TrustedProxies)}], SigningKeyFile = {SigningKeyFile ?? "(none)"} }}";
}
