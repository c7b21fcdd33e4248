namespace Launchpad.Trust;

/// <summary>A version query as the launcher sends it: the three form fields, and the nonce of this very query.</summary>
/// <param name="BuildType">"buildType" as sent.</param>
/// <param name="GameVersion">"gameVersion" as sent.</param>
/// <param name="IsPre">"isPre" as sent.</param>
/// <param name="Nonce">The value of the <see cref="TrustHeaders.Nonce"/> header (<see cref="TrustHeaders.NewNonce"/>).</param>
public sealed record VersionRequest(string BuildType, string GameVersion, string IsPre, string Nonce);

/// <summary>What a device remembers between starts to judge an answer: the newest release it has started for the slot and the newest revocation list it has seen.</summary>
/// <param name="HighestStartedReleaseId">The highest release id the device has started for this slot; 0 before the first.</param>
/// <param name="RevocationSerial">The serial of the newest revocation list the device has taken; 0 before the first.</param>
/// <param name="InstallId">The install id the query sent ("installId"), which a staged statement's share must take in; null when it sent none.</param>
public readonly record struct DeviceTrust(long HighestStartedReleaseId, long RevocationSerial, string? InstallId = null);

/// <summary>An answer that passed every check: the statement to run, and what the device keeps from it.</summary>
/// <param name="Statement">The release statement; its hashes are the ones to load.</param>
/// <param name="RevocationSerial">The serial of the revocation list the answer carried, or the device's own when it carried none; the device keeps it.</param>
/// <param name="ReleaseCertificate">The certificate of the release key that signed the statement.</param>
/// <param name="FreshnessCertificate">The certificate of the freshness key that signed the answer.</param>
/// <param name="Expires">When the answer stops being fresh.</param>
public sealed record VerifiedAnswer(
    ReleaseStatement Statement, long RevocationSerial, KeyCertificate ReleaseCertificate, KeyCertificate FreshnessCertificate, DateTimeOffset Expires);
