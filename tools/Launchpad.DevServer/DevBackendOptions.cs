namespace Launchpad.DevServer;

/// <summary>How to start the development backend.</summary>
public sealed partial record DevBackendOptions
{
    /// <summary>The address the backend listens on unless told otherwise.</summary>
    public const string DefaultAddress = "http://127.0.0.1:5080";

    /// <summary>The address to listen on: "http://" with an IP address or "localhost" and a port (0 picks a free one).</summary>
    public string Address { get; init; } = DefaultAddress;

    /// <summary>The data folder with the content folder and the database; by default "Launchpad/DevServer" under the user's local application data.</summary>
    public string? DataFolder { get; init; }

    /// <summary>A secret that the report pages then require from every client; without one they answer loopback clients only.</summary>
    public string? AdminToken { get; init; }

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
    /// <remarks>Written out by hand so that the admin token never reaches a log line.</remarks>
    public override string ToString() =>
        $"DevBackendOptions {{ Address = {Address}, DataFolder = {DataFolder ?? "(default)"}, AdminToken = {(AdminToken is null ? "(none)" : "(set)")}, SigningKeyFile = {SigningKeyFile ?? "(none)"} }}";
}
