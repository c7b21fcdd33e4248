using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;

namespace Launchpad.Trust;

/// <summary>The launcher's one check of a version answer under a root key.</summary>
public static class AnswerVerifier
{
    /// <summary>
    /// Takes a version answer only when the release statement is signed by a release key the root certified and has
    /// not revoked, the freshness signature of a certified freshness key holds for this request and nonce and has not
    /// expired, the body names the statement's hashes, a staged statement's share takes in the device's install, and
    /// the statement goes back below the device's started releases only as a rollback.
    /// </summary>
    /// <param name="rootPublicKey">The application's root public key, base64 SubjectPublicKeyInfo.</param>
    /// <param name="request">The request as sent, with its nonce.</param>
    /// <param name="body">The exact bytes of the answer's body.</param>
    /// <param name="header">Reads one answer header by name (<see cref="TrustHeaders"/>); null when absent.</param>
    /// <param name="now">The device's time.</param>
    /// <param name="device">What the device remembers for this slot.</param>
    /// <returns>The verified statement, with the revocation serial for the device to keep.</returns>
    /// <exception cref="InvalidDataException">A check failed; the message names which.</exception>
    /// <exception cref="FormatException"><paramref name="rootPublicKey"/> is no P-256 public key.</exception>
    public static VerifiedAnswer Verify(
        string rootPublicKey, VersionRequest request, ReadOnlySpan<byte> body, Func<string, string?> header, DateTimeOffset now, DeviceTrust device)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(header);
        using var root = TrustKey.ImportPublicKey(rootPublicKey);

        var releaseText = Required(header, TrustHeaders.ReleaseCertificate);
        var freshnessCertText = Required(header, TrustHeaders.FreshnessCertificate);
        var statementText = Required(header, TrustHeaders.Statement);
        var freshnessText = Required(header, TrustHeaders.Freshness);
        var expiresText = Required(header, TrustHeaders.Expires);
        var revocationsText = header(TrustHeaders.Revocations);

        var serial = device.RevocationSerial;
        RevocationList? revocations = null;
        if (!string.IsNullOrEmpty(revocationsText))
        {
            revocations = RevocationList.Open(revocationsText, root);
            if (revocations.Serial < device.RevocationSerial)
            {
                Fail($"The answer's revocation list is number {revocations.Serial}, older than number {device.RevocationSerial} this device has seen; it is refused.");
            }

            serial = revocations.Serial;
        }
        else if (device.RevocationSerial > 0)
        {
            Fail($"The answer carries no revocation list, and this device has seen number {device.RevocationSerial}; it is refused.");
        }

        var releaseCertificate = Certified(releaseText, root, KeyRole.Release, now, revocations);
        var freshnessCertificate = Certified(freshnessCertText, root, KeyRole.Freshness, now, revocations);

        ReleaseStatement statement;
        using (var releaseKey = TrustKey.ImportPublicKey(releaseCertificate.PublicKey))
        {
            statement = ReleaseStatement.Open(statementText, releaseKey);
        }

        if (!statement.IsFor(request))
        {
            Fail($"The release statement is for build type {statement.BuildType}, version {statement.AppVersion}, pre {statement.IsPre}, "
                + $"not for this request (build type {request.BuildType}, version {request.GameVersion}, pre {request.IsPre}); it is refused.");
        }

        var expires = Seconds(expiresText);

        var signature = new byte[TrustKey.SignatureBytes];
        if (freshnessText.Length != TrustHeaders.FreshnessLength
            || !Convert.TryFromBase64String(freshnessText, signature, out var written) || written != TrustKey.SignatureBytes
            || Convert.ToBase64String(signature) != freshnessText)
        {
            Fail($"The answer's {TrustHeaders.Freshness} is not a base64 P-256 signature; it is refused.");
        }

        using (var freshnessKey = TrustKey.ImportPublicKey(freshnessCertificate.PublicKey))
        {
            if (!FreshAnswer.Holds(freshnessKey, request, expires, ReleaseStatement.DigestOf(statementText), body, signature))
            {
                Fail("The answer's freshness signature does not hold: the answer was changed, or signed for another request, nonce, "
                    + "expiry or statement, or not with the certified freshness key; it is refused.");
            }
        }

        // After the signature, so the time named is one the freshness key signed.
        if (expires <= now.ToUnixTimeSeconds())
        {
            Fail($"The answer expired at {DateTimeOffset.FromUnixTimeSeconds(expires):u} (it is {now.UtcDateTime:u} now); it is refused.");
        }

        if (AnswerBody.Differs(body, statement) is { } difference)
        {
            Fail($"The answer's body names other packages than its release statement: {difference}; it is refused.");
        }

        // The backend picks the side of a rollout; the publisher's share bounds it, computed here as the backend must.
        if (device.InstallId is { } installId && !statement.Reaches(installId))
        {
            Fail($"The release statement of release {statement.ReleaseId} is for {(statement.RolloutShare!.Value / 100m).ToString("0.##", CultureInfo.InvariantCulture)} % of installs, and this install "
                + $"(bucket {InstallBucket.Of(statement.BuildType, statement.AppVersion, installId)} of {InstallBucket.Count}) is not among them: "
                + "the backend served it beyond the share its publisher signed; it is refused.");
        }

        if (statement.ReleaseId < device.HighestStartedReleaseId && !statement.Rollback)
        {
            Fail($"The answer names release {statement.ReleaseId}, lower than release {device.HighestStartedReleaseId} this device has started, "
                + "and its statement is not a rollback; it is refused.");
        }

        return new VerifiedAnswer(statement, serial, releaseCertificate, freshnessCertificate, DateTimeOffset.FromUnixTimeSeconds(expires));
    }

    private static KeyCertificate Certified(string text, ECDsa root, KeyRole role, DateTimeOffset now, RevocationList? revocations)
    {
        var what = $"{Name(role)} key certificate";
        var certificate = KeyCertificate.Open(text, root, what);
        if (certificate.Role != role)
        {
            Fail($"The {what} certifies a {Name(certificate.Role)} key ({certificate.KeyId}), which may not serve as a {Name(role)} key; it is refused.");
        }

        if (!certificate.IsValidAt(now))
        {
            Fail($"The {what} of key {certificate.KeyId} holds from {certificate.NotBefore.UtcDateTime:u} to {certificate.NotAfter.UtcDateTime:u}, "
                + $"and it is {now.UtcDateTime:u} now: {(now < certificate.NotBefore ? "not yet valid" : "expired")}; it is refused.");
        }

        if (revocations?.IsRevoked(certificate.KeyId) == true)
        {
            Fail($"The {Name(role)} key is revoked: {certificate.KeyId} is on revocation list {revocations.Serial}; it is refused.");
        }

        return certificate;
    }

    private static long Seconds(string text) =>
        text.Length <= TrustHeaders.MaxExpiresLength
        && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
        && seconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds()
            ? seconds
            : throw new InvalidDataException($"The answer's {TrustHeaders.Expires} '{(text.Length <= 32 ? text : text[..32] + "…")}' is not a time in seconds; it is refused.");

    private static string Name(KeyRole role) => role == KeyRole.Release ? "release" : "freshness";

    private static string Required(Func<string, string?> header, string name) =>
        header(name) is { Length: > 0 } value ? value.Trim()
            : throw new InvalidDataException($"The version answer lacks the {name} header; this build takes only answers its root key stands behind.");

    [DoesNotReturn]
    private static void Fail(string message) => throw new InvalidDataException(message);
}
