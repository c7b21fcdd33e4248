using Launchpad.Publishing.Signing;
using Launchpad.Publishing.Storage;
using Launchpad.Contract;

namespace Launchpad.Publishing.Releases;

/// <summary>The releases of the backend's database: registered by the packer, answered by the backend.</summary>
/// <remarks>
/// Releases are grouped in slots: one build type and one application version (or "*" for any). The newest
/// release of a slot that has not been rolled back is its current one. A version query is answered by the
/// current release of the exact version's slot, else by that of the "*" slot. This class checks what callers
/// pass; the store behind it (SQLite or PostgreSQL) keeps the rows.
/// </remarks>
public sealed partial class ReleaseStore
{
    private readonly IBackendStore _store;
    private readonly TimeProvider _time;

    /// <summary>The releases of a store.</summary>
    public ReleaseStore(IBackendStore store, TimeProvider? time = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _time = time ?? TimeProvider.System;
        Uploads = new UploadedStatements(null, null, _time);
    }

    /// <summary>Opens the release store of a data folder's SQLite database, creating it if needed.</summary>
    public ReleaseStore(BackendFolder folder)
        : this(BackendStore.Open(null, folder))
    {
    }

    /// <summary>The store that keeps the rows.</summary>
    public IBackendStore Store => _store;

    /// <summary>The release key that signs the statement of each release this store makes current; null to store none.</summary>
    /// <remarks>The caller owns it. A publish signs a plain statement, a rollback or an activate of an older release a rollback.</remarks>
    public ReleaseSigner? Signer { get; set; }

    /// <summary>Checks the statements that come signed with a change (through the console's API); by default as far as a backend without a root key can.</summary>
    public UploadedStatements Uploads { get; set; }

    /// <summary>Raised after this process published or rolled back a release.</summary>
    public event Action? Changed;

    /// <summary>Whether <paramref name="appVersion"/> may name a slot: "*", or 1 to 64 visible characters without spaces.</summary>
    public static bool IsValidAppVersion(string? appVersion) =>
        appVersion is { Length: > 0 and <= 64 } && appVersion.All(c => c > ' ' && c < 0x7f || c > 0xa0 && !char.IsWhiteSpace(c) && !char.IsControl(c));

    /// <summary>Registers a release; it becomes the current one of its slot, for every install or for the share of <paramref name="plan"/>.</summary>
    public Release Add(int buildType, string appVersion, ReleaseInfo info, Rollouts.RolloutPlan? plan = null)
    {
        ArgumentNullException.ThrowIfNull(info);
        CheckSlot(buildType, appVersion);
        foreach (var (key, hash) in new[] { (VersionAnswerKeys.AsmCore, info.AsmCore), (VersionAnswerKeys.AsmMain, info.AsmMain), (VersionAnswerKeys.AsmMetas, info.AsmMetas) })
        {
            if (!ContentNames.IsValidHash(hash))
            {
                throw new PublishingException($"The {key} hash '{hash}' is not a SHA-256 in lower-case hex.");
            }
        }

        var release = plan is null || plan == Rollouts.RolloutPlan.Everyone
            ? _store.AddRelease(buildType, appVersion, info, _time.GetUtcNow(), Signing(rollback: false))
            : _store.AddRelease(buildType, appVersion, info, _time.GetUtcNow(), CheckPlan(plan), StagedSigning(buildType, appVersion, plan.Share));
        Changed?.Invoke();
        return release;
    }

    /// <summary>Records patches that are in the content folder now, so the backend can name them in its answers.</summary>
    public void AddPatches(IReadOnlyList<PackagePatch> patches)
    {
        ArgumentNullException.ThrowIfNull(patches);
        foreach (var patch in patches)
        {
            // Builds the file name, which checks the name and both hashes.
            _ = patch.ContentFileName;
        }

        _store.AddPatches(patches, _time.GetUtcNow());
    }

    /// <summary>The recorded patches that make any of <paramref name="toHashes"/>, or every patch if null.</summary>
    /// <remarks>For a release: the patches to its "Game.Core" and "Game.Main" hashes, from the bases they were made from.</remarks>
    public IReadOnlyList<PackagePatch> ListPatches(IReadOnlyCollection<string>? toHashes = null) => _store.ListPatches(toHashes);

    /// <summary>The release that answers a version query: the current one of the exact version, else of "*"; null if neither.</summary>
    public Release? FindCurrent(int buildType, string appVersion) => _store.FindCurrent(buildType, appVersion);

    /// <summary>All releases, newest first, optionally of one build type only.</summary>
    public IReadOnlyList<Release> List(int? buildType = null) => _store.ListReleases(buildType);

    /// <summary>Rolls the current release of a slot back, so that the release before it is current again.</summary>
    /// <returns>The release that is current now.</returns>
    /// <exception cref="PublishingException">The slot has no current release, or none before it; nothing is changed.</exception>
    public Release Rollback(int buildType, string appVersion) => Rollback(buildType, appVersion, sign: null);

    /// <param name="buildType">The slot's build type.</param>
    /// <param name="appVersion">The slot's version.</param>
    /// <param name="sign">Makes the statement of the release made current, in place of the signer's.</param>
    private Release Rollback(int buildType, string appVersion, Func<Release, SignedRelease>? sign)
    {
        CheckSlot(buildType, appVersion);
        var current = _store.Rollback(buildType, appVersion, _time.GetUtcNow(), sign ?? Signing(rollback: true));
        Changed?.Invoke();
        return current;
    }

    /// <summary>Makes a release the current one of its slot: an earlier one (a rollback to it) or a rolled-back one (a roll forward).</summary>
    /// <remarks>The releases of the slot published after it are marked rolled back; any of them can be made current again the same way.</remarks>
    /// <returns>The release, now current.</returns>
    /// <exception cref="PublishingException">No release has that number; nothing is changed.</exception>
    public Release Activate(long id) => Activate(id, sign: null);

    /// <param name="id">The release.</param>
    /// <param name="sign">Makes its statement, in place of the signer's.</param>
    private Release Activate(long id, Func<Release, SignedRelease>? sign)
    {
        var releases = _store.ListReleases(null);
        var target = releases.FirstOrDefault(r => r.Id == id)
            ?? throw new PublishingException($"There is no release {id}. Nothing changed.");

        // Any newer release of the build type may be the floor of a device that asks this slot (a version's own or "*").
        var current = _store.Activate(target, _time.GetUtcNow(), sign ?? Signing(rollback: ReleaseStatements.GoesBack(target, releases)));
        Changed?.Invoke();
        return current;
    }

    private Func<Release, SignedRelease>? Signing(bool rollback)
    {
        var signer = Signer;
        return signer is null ? null
            : release => new SignedRelease(signer.Sign(KeyCeremony.StatementOf(release, rollback, rolloutShare: null, _time.GetUtcNow())), signer.Certificate);
    }

    // A staged release's statement carries its share, and the release the rest keeps gets its rollback statement beside it.
    private Func<Release, SignedRelease>? StagedSigning(int buildType, string appVersion, int share)
    {
        if (Signer is not { } signer || share >= Rollouts.ReleaseRollout.Everyone)
        {
            return Signing(rollback: false);
        }

        var rollouts = _store.ListRollouts();
        var before = _store.ListReleases(buildType);
        return release =>
        {
            var (head, fallback) = ReleaseStatements.ForShare(release, share, before, id => rollouts.GetValueOrDefault(id), _time.GetUtcNow());
            return ReleaseStatements.Sign(signer, head, fallback);
        };
    }

    private static void CheckSlot(int buildType, string appVersion)
    {
        if (buildType is < 0 or > 255)
        {
            throw new PublishingException($"The build type must be 0 to 255, not {buildType}.");
        }

        if (!IsValidAppVersion(appVersion))
        {
            throw new PublishingException($"The application version '{appVersion}' is not valid: use \"*\" or a version text without spaces, up to 64 characters.");
        }
    }
}
