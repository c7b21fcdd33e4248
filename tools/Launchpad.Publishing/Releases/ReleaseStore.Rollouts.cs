using Launchpad.Publishing.Rollouts;

namespace Launchpad.Publishing.Releases;

/// <summary>A release with its rollout and what devices reported of it, as the packer's list and the console show it.</summary>
/// <param name="Release">The release.</param>
/// <param name="Rollout">Its rollout.</param>
/// <param name="Figures">Distinct installs that got it, started it, failed to start it.</param>
/// <param name="ServesTheRest">Whether it is what the installs outside the current release's share get.</param>
public sealed record ReleaseOverview(Release Release, ReleaseRollout Rollout, RolloutFigures Figures, bool ServesTheRest)
{
    /// <summary>Its status in words: current, rolling out, halted, current for the rest, superseded, rolled back.</summary>
    public string Status => Release.Status switch
    {
        ReleaseStatus.Current when Rollout.IsHalted => "halted",
        ReleaseStatus.Current when Rollout.Share < ReleaseRollout.Everyone => "rolling out",
        ReleaseStatus.Current => "current",
        ReleaseStatus.RolledBack => "rolled back",
        _ when ServesTheRest => "serving the rest",
        _ => "superseded",
    };
}

/// <summary>Staged rollouts: the share of a slot's current release, halts and resumes, each written to the audit log.</summary>
public sealed partial class ReleaseStore
{
    /// <summary>The longest notes a release may carry.</summary>
    public const int MaxNotesLength = 2000;

    /// <summary>The slot's current release with its rollout and the release the other installs keep; null when the slot has none.</summary>
    public ServingReleases? FindServing(int buildType, string appVersion) => _store.FindServing(buildType, appVersion);

    /// <summary>Every release (of one build type, if given), newest first, with its rollout and figures.</summary>
    public IReadOnlyList<ReleaseOverview> Overview(int? buildType = null)
    {
        var releases = _store.ListReleases(buildType);
        var rollouts = _store.ListRollouts();
        var figures = _store.CountSightings(null);
        ReleaseRollout RolloutOf(Release r) => rollouts.TryGetValue(r.Id, out var rollout) ? rollout : ReleaseRollout.Full(r);

        // What the installs outside each current release's share get: the newest earlier one of its slot that reached everyone.
        var rest = new HashSet<long>();
        foreach (var head in releases.Where(r => r.Status == ReleaseStatus.Current && (RolloutOf(r).IsHalted || RolloutOf(r).Share < ReleaseRollout.Everyone)))
        {
            var stable = releases.FirstOrDefault(r => r.BuildType == head.BuildType && r.AppVersion == head.AppVersion && r.Id < head.Id
                && r.Status != ReleaseStatus.RolledBack && !RolloutOf(r).IsHalted && RolloutOf(r).Share >= ReleaseRollout.Everyone);
            if (stable is not null)
            {
                rest.Add(stable.Id);
            }
        }

        return [.. releases.Select(r => new ReleaseOverview(r, RolloutOf(r), figures.GetValueOrDefault(r.Id), rest.Contains(r.Id)))];
    }

    /// <summary>One release with its rollout and figures.</summary>
    /// <exception cref="PublishingException">No release has that number.</exception>
    public ReleaseOverview Describe(long id) =>
        Overview().FirstOrDefault(o => o.Release.Id == id) ?? throw NoSuchRelease(id);

    /// <summary>Sets the share of installs that get a slot's current release (widening or narrowing its rollout).</summary>
    /// <param name="id">The release.</param>
    /// <param name="share">Hundredths of a percent, 1 to 10000.</param>
    /// <param name="who">Who asks, for the audit log.</param>
    public ReleaseOverview SetShare(long id, int share, string who)
    {
        if (share is < 1 or > ReleaseRollout.Everyone)
        {
            throw new PublishingException($"The rollout must be more than 0 % and at most 100 %, not {RolloutBucket.FormatShare(share)}.");
        }

        var release = CurrentOfSlot(id, "roll out");
        var rollout = _store.ChangeRollout(release, new RolloutChange(Share: share), _time.GetUtcNow());
        Changed?.Invoke();
        Audit(who, "rollout", id, RolloutBucket.FormatShare(share) + (rollout.IsHalted ? " (still halted)" : ""));
        return Describe(id);
    }

    /// <summary>Halts a slot's current release: every install gets the release before it again.</summary>
    public ReleaseOverview Halt(long id, string reason, string who)
    {
        var release = CurrentOfSlot(id, "halt");
        var before = _store.ListRollouts().GetValueOrDefault(id);
        if (before?.IsHalted == true)
        {
            throw new PublishingException($"Release {id} is halted already ({before.HaltReason}). Nothing changed.");
        }

        _store.ChangeRollout(release, new RolloutChange(Halt: true, Reason: reason), _time.GetUtcNow());
        Changed?.Invoke();
        Audit(who, "halt", id, reason);
        return Describe(id);
    }

    /// <summary>Resumes a halted release at the share it had.</summary>
    public ReleaseOverview Resume(long id, string who)
    {
        var release = CurrentOfSlot(id, "resume");
        if (_store.ListRollouts().GetValueOrDefault(id) is not { IsHalted: true })
        {
            throw new PublishingException($"Release {id} is not halted. Nothing changed.");
        }

        var rollout = _store.ChangeRollout(release, new RolloutChange(Halt: false), _time.GetUtcNow());
        Changed?.Invoke();
        Audit(who, "resume", id, RolloutBucket.FormatShare(rollout.Share));
        return Describe(id);
    }

    /// <summary>Makes a release current for every install (see <see cref="Activate(long)"/>), and audits it.</summary>
    public Release Activate(long id, string who)
    {
        var release = Activate(id);
        if (_store.ListRollouts().GetValueOrDefault(id) is { } rollout && (rollout.IsHalted || rollout.Share < ReleaseRollout.Everyone))
        {
            _store.ChangeRollout(release, new RolloutChange(Share: ReleaseRollout.Everyone, Halt: false), _time.GetUtcNow());
            Changed?.Invoke();
        }

        Audit(who, "activate", id, "current for every install");
        return release;
    }

    /// <summary>Rolls a slot back (see <see cref="Rollback(int, string)"/>), and audits it.</summary>
    public Release Rollback(int buildType, string appVersion, string who)
    {
        var head = FindServing(buildType, appVersion) is { Head: var h } && h.AppVersion == appVersion ? h.Id : (long?)null;
        var current = Rollback(buildType, appVersion);
        Audit(who, "rollback", head, $"release {current.Id} is current again");
        return current;
    }

    /// <summary>Writes an entry to the audit log.</summary>
    public void Audit(string who, string action, long? releaseId, string detail) =>
        _store.AddAudit(who, action, releaseId, detail, _time.GetUtcNow());

    private Release CurrentOfSlot(long id, string verb)
    {
        var release = _store.ListReleases(null).FirstOrDefault(r => r.Id == id) ?? throw NoSuchRelease(id);
        if (release.Status != ReleaseStatus.Current)
        {
            var current = _store.ListReleases(release.BuildType).FirstOrDefault(r => r.AppVersion == release.AppVersion && r.Status == ReleaseStatus.Current);
            throw new PublishingException(
                $"Release {id} is not the current release of build type {release.BuildType}, version {release.AppVersion}" +
                (current is null ? "" : $" ({current.Id} is)") + $"; only the current one can {verb}. Nothing changed.");
        }

        return release;
    }

    private static RolloutPlan CheckPlan(RolloutPlan plan)
    {
        if (plan.Share is < 1 or > ReleaseRollout.Everyone)
        {
            throw new PublishingException($"The rollout must be more than 0 % and at most 100 %, not {RolloutBucket.FormatShare(plan.Share)}.");
        }

        if (plan.Notes.Length > MaxNotesLength)
        {
            throw new PublishingException($"The notes may have at most {MaxNotesLength} characters; they have {plan.Notes.Length}.");
        }

        return plan;
    }

    private static PublishingException NoSuchRelease(long id) => new($"There is no release {id}. Nothing changed.");
}
