using Launchpad.Publishing.Releases;

namespace Launchpad.Publishing.Rollouts;

/// <summary>How far a release reaches the installs of its slot, and whether it was halted.</summary>
/// <param name="ReleaseId">The release.</param>
/// <param name="Share">The share of installs that get it, in hundredths of a percent (10000 is every install).</param>
/// <param name="Notes">What the studio wrote about it when publishing.</param>
/// <param name="FullAt">When the share reached every install; null while it has not.</param>
/// <param name="HaltedAt">When it was halted (devices get the release before it again); null while it is not.</param>
/// <param name="HaltReason">Who or what halted it, with the figures of an automatic halt.</param>
public sealed record ReleaseRollout(long ReleaseId, int Share, string Notes, DateTimeOffset? FullAt, DateTimeOffset? HaltedAt, string? HaltReason)
{
    /// <summary>The share that reaches every install.</summary>
    public const int Everyone = 10_000;

    /// <summary>Whether the release is halted.</summary>
    public bool IsHalted => HaltedAt is not null;

    /// <summary>What a release without a recorded rollout has: every install since it was published, no notes.</summary>
    public static ReleaseRollout Full(Release release) => new(release.Id, Everyone, "", release.PublishedAt, null, null);

    /// <summary>Whether the backend still watches it for start failures: below every install, or within <paramref name="watchAfterFull"/> of reaching it.</summary>
    public bool IsWatched(DateTimeOffset now, TimeSpan watchAfterFull) =>
        !IsHalted && (Share < Everyone || FullAt is null || now - FullAt.Value < watchAfterFull);
}

/// <summary>What publishing records beside the release: its first share and its notes.</summary>
/// <param name="Share">The share of installs that get it, in hundredths of a percent.</param>
/// <param name="Notes">The studio's notes.</param>
public sealed record RolloutPlan(int Share, string Notes)
{
    /// <summary>Every install at once, no notes: a publish as it always was.</summary>
    public static RolloutPlan Everyone { get; } = new(ReleaseRollout.Everyone, "");
}

/// <summary>A change to a release's rollout: a new share, a halt or a resume; what is null stays.</summary>
/// <param name="Share">The new share, in hundredths of a percent.</param>
/// <param name="Halt">True halts, false resumes.</param>
/// <param name="Reason">Why it was halted.</param>
public sealed record RolloutChange(int? Share = null, bool? Halt = null, string? Reason = null);

/// <summary>A slot's current release with what decides which install gets it: its rollout and the release the others keep.</summary>
/// <param name="Head">The slot's current release, the newest that is not rolled back.</param>
/// <param name="Rollout">Its rollout.</param>
/// <param name="Stable">The newest release before it that reached every install and is not halted; null when there is none.</param>
public sealed record ServingReleases(Release Head, ReleaseRollout Rollout, Release? Stable)
{
    /// <summary>The release one install gets; null when the head is halted and there is nothing before it.</summary>
    /// <param name="installId">The install's id, or null for a query without one, which gets the stable release.</param>
    public Release? For(string? installId)
    {
        if (Stable is null)
        {
            return Rollout.IsHalted ? null : Head;
        }

        if (Rollout.IsHalted)
        {
            return Rest;
        }

        if (Rollout.Share >= ReleaseRollout.Everyone)
        {
            return Head;
        }

        return installId is not null && RolloutBucket.Of(Head.BuildType, Head.AppVersion, installId) < Rollout.Share ? Head : Rest;
    }

    // The stable release with the rollback statement its publisher signed beside the head, when there is one for it:
    // an install that started the head before a halt or a narrowing goes back to it, which its own statement would not allow.
    private Release Rest => Head.Signed?.Fallback is { } fallback && fallback.ReleaseId == Stable!.Id
        ? Stable with { Signed = new SignedRelease(fallback.Statement, Head.Signed.ReleaseCertificate) }
        : Stable!;

    /// <summary>Whether every install gets the same release, so the answer does not depend on the install.</summary>
    public bool IsUniform => Stable is null || Rollout.IsHalted || Rollout.Share >= ReleaseRollout.Everyone;
}
