namespace Launchpad.DevServer;

/// <summary>The backend's part under the offline root: the freshness key it signs answers with, and the list of revoked keys it serves.</summary>
public sealed partial record DevBackendOptions
{
    /// <summary>How long a fresh answer holds when no lifetime is set.</summary>
    public static readonly TimeSpan DefaultFreshnessLifetime = TimeSpan.FromMinutes(5);

    /// <summary>A PEM file with the freshness key (from "launchpad-pack trust certify --role freshness"), its owner's alone; with <see cref="FreshnessCertificateFile"/>.</summary>
    /// <remarks>
    /// A path, never the key itself. Without one, the data folder's own freshness key ("freshness-key.pem", made by the
    /// development host) signs when it exists. It signs only queries that carry a nonce; statements come from the packer.
    /// </remarks>
    public string? FreshnessKeyFile { get; init; }

    /// <summary>The root's certificate of <see cref="FreshnessKeyFile"/>.</summary>
    public string? FreshnessCertificateFile { get; init; }

    /// <summary>The root's newest revocation list (from "launchpad-pack trust revoke"), served with every fresh answer; none by default.</summary>
    public string? RevocationListFile { get; init; }

    /// <summary>The root's public key (the ".pub" file of "launchpad-pack keygen --root"), which statements uploaded through the console's API must be certified under.</summary>
    /// <remarks>
    /// Never the root's private key, which is refused. Without one, the data folder's own root ("root-key.pem.pub", made by
    /// the development host) when it exists; else an uploaded statement's certificate is checked only against the root
    /// that certified the freshness key, by its id.
    /// </remarks>
    public string? RootKeyFile { get; init; }

    /// <summary>How long a fresh answer holds: short, since a taken backend can replay an answer within it.</summary>
    public TimeSpan FreshnessLifetime { get; init; } = DefaultFreshnessLifetime;
}
