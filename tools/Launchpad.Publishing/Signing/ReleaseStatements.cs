using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Rollouts;
using Launchpad.Trust;

namespace Launchpad.Publishing.Signing;

/// <summary>
/// What the publisher signs for each change of a slot, worked out alike by the packer on the database, the packer
/// through the console's API, and the backend that checks an uploaded statement: one rule, three callers.
/// </summary>
public static class ReleaseStatements
{
    /// <summary>The release the installs outside <paramref name="head"/>'s share keep: the newest earlier one of its slot that is not rolled back, reached every install and is not halted.</summary>
    /// <param name="head">The slot's current release.</param>
    /// <param name="releases">The releases of its build type (more do no harm).</param>
    /// <param name="rolloutOf">Each release's rollout; null for one published for every install.</param>
    public static Release? StableBefore(Release head, IEnumerable<Release> releases, Func<long, ReleaseRollout?> rolloutOf)
    {
        ArgumentNullException.ThrowIfNull(head);
        return releases
            .Where(r => r.BuildType == head.BuildType && r.AppVersion == head.AppVersion && r.Id < head.Id && r.Status != ReleaseStatus.RolledBack)
            .Where(r => rolloutOf(r.Id) is not { } rollout || (!rollout.IsHalted && rollout.Share >= ReleaseRollout.Everyone))
            .MaxBy(r => r.Id);
    }

    /// <summary>Whether a statement making <paramref name="release"/> current must be a rollback: a newer release of its build type exists, and any of them may be a device's floor.</summary>
    public static bool GoesBack(Release release, IEnumerable<Release> releases) =>
        releases.Any(r => r.BuildType == release.BuildType && r.Id > release.Id);

    /// <summary>
    /// The statements of <paramref name="head"/> at <paramref name="share"/>: its own, staged only while a stable release
    /// keeps the rest (without one every install gets it, as the backend serves it), and the stable's rollback statement,
    /// which the backend serves to the rest and on a halt.
    /// </summary>
    /// <param name="head">The slot's current release, or the one being published.</param>
    /// <param name="share">Hundredths of a percent.</param>
    /// <param name="releases">The releases of its build type (more do no harm).</param>
    /// <param name="rolloutOf">Each release's rollout; null for one published for every install.</param>
    /// <param name="issued">When the statements are signed.</param>
    public static (ReleaseStatement Head, ReleaseStatement? Fallback) ForShare(
        Release head, int share, IReadOnlyCollection<Release> releases, Func<long, ReleaseRollout?> rolloutOf, DateTimeOffset issued)
    {
        var stable = StableBefore(head, releases, rolloutOf);
        var staged = share < ReleaseRollout.Everyone && stable is not null;
        var own = KeyCeremony.StatementOf(head, GoesBack(head, releases), staged ? share : null, issued);
        return (own, stable is null ? null : KeyCeremony.StatementOf(stable, rollback: true, rolloutShare: null, issued));
    }

    /// <summary>The statement that makes <paramref name="release"/> current for every install (activate, rollback).</summary>
    public static ReleaseStatement ForCurrent(Release release, IEnumerable<Release> releases, DateTimeOffset issued) =>
        KeyCeremony.StatementOf(release, GoesBack(release, releases), rolloutShare: null, issued);

    /// <summary>The statements signed with <paramref name="signer"/>, as the store keeps them.</summary>
    public static SignedRelease Sign(ReleaseSigner signer, ReleaseStatement head, ReleaseStatement? fallback)
    {
        ArgumentNullException.ThrowIfNull(signer);
        return new SignedRelease(signer.Sign(head), signer.Certificate)
        {
            Fallback = fallback is null ? null : new SignedFallback(fallback.ReleaseId, signer.Sign(fallback)),
        };
    }

    /// <summary>The share a stored statement allows the backend to serve its release to, in hundredths of a percent; every install for one for all.</summary>
    /// <exception cref="PublishingException">The stored text is no statement.</exception>
    public static int SignedShare(SignedRelease signed)
    {
        ArgumentNullException.ThrowIfNull(signed);
        try
        {
            return ReleaseStatement.ReadUnverified(signed.Statement).RolloutShare ?? ReleaseRollout.Everyone;
        }
        catch (InvalidDataException ex)
        {
            throw new PublishingException($"The stored release statement cannot be read: {ex.Message}");
        }
    }
}

/// <summary>
/// Checks a statement the packer signed and uploaded through the console's API before the backend stores it: the
/// backend holds no release key and cannot make one, only refuse what does not hold or is not for the change.
/// </summary>
/// <param name="rootPublicKey">The root the backend trusts (base64 SubjectPublicKeyInfo); null when it has none, and only the certificate's own consistency can be checked.</param>
/// <param name="rootKeyId">The id of the root that certified the backend's freshness key, when it has one and no root key: the release key must be that root's too.</param>
/// <param name="time">The clock the certificate's window is judged by.</param>
public sealed class UploadedStatements(string? rootPublicKey, string? rootKeyId, TimeProvider time)
{
    /// <summary>Whether the backend checks the certificate against a root key of its own.</summary>
    public bool HasRoot => rootPublicKey is not null;

    /// <summary>Checks <paramref name="uploaded"/> against the statements the change needs; returns it as the store keeps it.</summary>
    /// <exception cref="PublishingException">A certificate, signature or field does not hold; the message names which.</exception>
    public SignedRelease Check(SignedRelease uploaded, ReleaseStatement expected, ReleaseStatement? expectedFallback)
    {
        ArgumentNullException.ThrowIfNull(uploaded);
        ArgumentNullException.ThrowIfNull(expected);
        try
        {
            var certificate = Certificate(uploaded.ReleaseCertificate);
            using var key = TrustKey.ImportPublicKey(certificate.PublicKey);
            Same("statement", ReleaseStatement.Open(uploaded.Statement, key), expected);
            if (expectedFallback is null)
            {
                return uploaded.Fallback is null ? uploaded
                    : throw new PublishingException("The change names no release for the other installs, and a rollback statement for one came with it; nothing changed.");
            }

            if (uploaded.Fallback is not { } fallback)
            {
                throw new PublishingException(
                    $"The change needs the rollback statement of release {expectedFallback.ReleaseId}, which the installs outside the share keep, and none came with it; nothing changed.");
            }

            Same("rollback statement", ReleaseStatement.Open(fallback.Statement, key), expectedFallback);
            return fallback.ReleaseId == expectedFallback.ReleaseId ? uploaded
                : throw new PublishingException($"The rollback statement is filed for release {fallback.ReleaseId}, not {expectedFallback.ReleaseId}; nothing changed.");
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException)
        {
            throw new PublishingException($"The uploaded release statement is refused: {ex.Message} Nothing changed.");
        }
    }

    private KeyCertificate Certificate(string text)
    {
        KeyCertificate certificate;
        if (rootPublicKey is not null)
        {
            using var root = TrustKey.ImportPublicKey(rootPublicKey);
            certificate = KeyCertificate.Open(text, root);
        }
        else
        {
            certificate = KeyCertificate.ReadUnverified(text);
            if (rootKeyId is not null && certificate.IssuerKeyId != rootKeyId)
            {
                throw new InvalidDataException($"The release key certificate names root {certificate.IssuerKeyId}, and this backend's freshness key is root {rootKeyId}'s.");
            }
        }

        var now = time.GetUtcNow();
        return certificate.Role != KeyRole.Release ? throw new InvalidDataException($"The certificate certifies a freshness key ({certificate.KeyId}), which may not sign releases.")
            : !certificate.IsValidAt(now) ? throw new InvalidDataException($"The release key certificate of {certificate.KeyId} holds from {certificate.NotBefore.UtcDateTime:u} to {certificate.NotAfter.UtcDateTime:u}, not now.")
            : certificate;
    }

    private static void Same(string what, ReleaseStatement uploaded, ReleaseStatement expected)
    {
        // The time it was signed is the signer's; everything else is what the change makes current.
        if (uploaded with { Issued = expected.Issued } != expected)
        {
            throw new PublishingException($"The uploaded {what} is not the one this change needs: it names {Describe(uploaded)}, and the change needs {Describe(expected)}. "
                + "The releases changed meanwhile, or another tool signed it; nothing changed.");
        }
    }

    private static string Describe(ReleaseStatement s) =>
        $"release {s.ReleaseId} (build type {s.BuildType}, version {s.AppVersion}, share {(s.RolloutShare is { } share ? RolloutBucket.FormatShare(share) : "all")}, "
        + $"{(s.Rollback ? "a rollback" : "no rollback")}, Game.Main {s.AsmMain[..Math.Min(12, s.AsmMain.Length)]}…)";
}
