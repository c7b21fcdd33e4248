using Launchpad.Publishing.Signing;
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
    /// <param name="uploaded">The statements the packer signed for this change (through the console's API), checked before they are stored; null to sign with <see cref="ReleaseStore.Signer"/>, if any.</param>
    /// <remarks>
    /// With a release key the statement is signed anew for the share. Without one, a release whose statement allows
    /// less than <paramref name="share"/> is refused: devices with a root key would refuse it beyond what its publisher signed.
    /// </remarks>
    public ReleaseOverview SetShare(long id, int share, string who, SignedRelease? uploaded = null)
    {
        if (share is < 1 or > ReleaseRollout.Everyone)
        {
            throw new PublishingException($"The rollout must be more than 0 % and at most 100 %, not {RolloutBucket.FormatShare(share)}.");
        }

        var release = CurrentOfSlot(id, "roll out");
        Func<Release, SignedRelease>? sign = null;
        if (uploaded is not null || Signer is not null)
        {
            var releases = _store.ListReleases(release.BuildType);
            var rollouts = _store.ListRollouts();
            var (head, fallback) = ReleaseStatements.ForShare(release, share, releases, r => rollouts.GetValueOrDefault(r), _time.GetUtcNow());
            var signed = uploaded is not null ? Uploads.Check(uploaded, head, fallback) : ReleaseStatements.Sign(Signer!, head, fallback);
            sign = _ => signed;
        }
        else if (StoredStatement(release) is { } stored && ReleaseStatements.SignedShare(stored) is var allowed && share > allowed)
        {
            throw new PublishingException(
                $"Release {id}'s statement, signed by its publisher, reaches {RolloutBucket.FormatShare(allowed)} of installs; {RolloutBucket.FormatShare(share)} needs it signed again, "
                + $"which the backend cannot do: 'launchpad-pack rollout {id} {(share / 100m).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} --release-key FILE --release-cert FILE' signs it (with --backend too). Nothing changed.");
        }

        var rollout = _store.ChangeRollout(release, new RolloutChange(Share: share), _time.GetUtcNow(), sign);
        Changed?.Invoke();
        Audit(who, "rollout", id, RolloutBucket.FormatShare(share) + (rollout.IsHalted ? " (still halted)" : "") + (sign is null ? "" : ", statement signed"));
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
    /// <param name="id">The release.</param>
    /// <param name="who">Who asks, for the audit log.</param>
    /// <param name="uploaded">The statement the packer signed for this change, checked before it is stored; null to sign with <see cref="ReleaseStore.Signer"/>, if any.</param>
    /// <param name="unsignedRefused">Refuse the change without a statement when the slot's releases carry statements (a change through the console, which holds no release key).</param>
    public Release Activate(long id, string who, SignedRelease? uploaded = null, bool unsignedRefused = false)
    {
        var target = _store.ListReleases(null).FirstOrDefault(r => r.Id == id) ?? throw NoSuchRelease(id);
        var release = WithStatement(target, uploaded, unsignedRefused, "activate", sign => Activate(id, sign));
        if (_store.ListRollouts().GetValueOrDefault(id) is { } rollout && (rollout.IsHalted || rollout.Share < ReleaseRollout.Everyone))
        {
            _store.ChangeRollout(release, new RolloutChange(Share: ReleaseRollout.Everyone, Halt: false), _time.GetUtcNow());
            Changed?.Invoke();
        }

        Audit(who, "activate", id, "current for every install" + (release.Signed is null ? "" : ", statement signed"));
        return release;
    }

    /// <summary>Rolls a slot back (see <see cref="Rollback(int, string)"/>), and audits it.</summary>
    /// <param name="buildType">The slot's build type.</param>
    /// <param name="appVersion">The slot's version.</param>
    /// <param name="who">Who asks, for the audit log.</param>
    /// <param name="uploaded">The rollback statement the packer signed for the release made current, checked before it is stored.</param>
    /// <param name="unsignedRefused">Refuse the change without a statement when the slot's releases carry statements.</param>
    public Release Rollback(int buildType, string appVersion, string who, SignedRelease? uploaded = null, bool unsignedRefused = false)
    {
        var serving = FindServing(buildType, appVersion);
        var head = serving is { Head: var h } && h.AppVersion == appVersion ? h : null;
        var current = head is null ? Rollback(buildType, appVersion) : WithStatement(head, uploaded, unsignedRefused, "roll back", sign => Rollback(buildType, appVersion, sign));
        Audit(who, "rollback", head?.Id, $"release {current.Id} is current again" + (current.Signed is null ? "" : ", statement signed"));
        return current;
    }

    // Runs a change that makes a release current with the statement it needs: the uploaded one, checked inside the
    // change's transaction against the release it makes current, or the signer's; refused unsigned where the slot signs.
    private Release WithStatement(Release slotRelease, SignedRelease? uploaded, bool unsignedRefused, string verb, Func<Func<Release, SignedRelease>?, Release> change)
    {
        if (uploaded is null)
        {
            if (unsignedRefused && Signer is null && _store.FindCurrent(slotRelease.BuildType, slotRelease.AppVersion) is { Signed: not null } signedCurrent
                && signedCurrent.AppVersion == slotRelease.AppVersion)
            {
                throw new PublishingException(
                    $"The releases of build type {slotRelease.BuildType}, version {slotRelease.AppVersion} carry their publisher's statements, and the backend holds no release key to sign one; "
                    + $"devices with a root key would refuse the release made current. Run 'launchpad-pack {(verb == "activate" ? "activate RELEASE" : "rollback")} --backend URL --release-key FILE --release-cert FILE', "
                    + "which signs it and sends it along. Nothing changed.");
            }

            return change(null);
        }

        var releases = _store.ListReleases(slotRelease.BuildType);
        return change(made => Uploads.Check(uploaded, ReleaseStatements.ForCurrent(made, releases, _time.GetUtcNow()), null));
    }

    private SignedRelease? StoredStatement(Release release) =>
        _store.FindCurrent(release.BuildType, release.AppVersion) is { } current && current.Id == release.Id ? current.Signed : null;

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
