using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Rollouts;

namespace Launchpad.Publishing.Storage;

/// <summary>Staged rollouts, what devices report of each release, the console's access keys and sessions, and the audit log.</summary>
public partial interface IBackendStore
{
    /// <summary>Registers a release as the current one of its slot with its first share and notes, in one transaction.</summary>
    Release AddRelease(int buildType, string appVersion, ReleaseInfo info, DateTimeOffset publishedAt, RolloutPlan plan, Func<Release, SignedRelease>? sign = null);

    /// <summary>The current release of the exact version's slot, else of the "*" slot, with its rollout and the release the other installs keep.</summary>
    ServingReleases? FindServing(int buildType, string appVersion);

    /// <summary>The recorded rollouts by release; a release without one reached every install when it was published.</summary>
    IReadOnlyDictionary<long, ReleaseRollout> ListRollouts();

    /// <summary>Changes a release's rollout and announces it like any release change.</summary>
    /// <returns>The rollout as it is now.</returns>
    /// <remarks><paramref name="sign"/>, when given, signs the release anew for its new share; stored in the same transaction.</remarks>
    ReleaseRollout ChangeRollout(Release release, RolloutChange change, DateTimeOffset at, Func<Release, SignedRelease>? sign = null);

    /// <summary>Counts each install once per release and kind, up to <paramref name="capPerRelease"/> installs per release and kind.</summary>
    /// <returns>The releases whose counts grew.</returns>
    Task<IReadOnlyCollection<long>> AddSightingsAsync(IReadOnlyList<Sighting> sightings, int capPerRelease, CancellationToken cancellationToken = default);

    /// <summary>The distinct installs of each release that has any, optionally of the given releases only.</summary>
    IReadOnlyDictionary<long, RolloutFigures> CountSightings(IReadOnlyCollection<long>? releaseIds);

    /// <summary>The installs first seen in each hour of one release, oldest first.</summary>
    IReadOnlyList<TallyPoint> ListTallies(long releaseId);

    /// <summary>Stores a new access key's hash under its name.</summary>
    /// <exception cref="PublishingException">A valid key has that name already.</exception>
    void AddAccessKey(string name, string secretHash, DateTimeOffset createdAt);

    /// <summary>Revokes a key and ends its sessions; false when no valid key has that name.</summary>
    bool RevokeAccessKey(string name, DateTimeOffset revokedAt);

    /// <summary>All keys, valid and revoked, by name.</summary>
    IReadOnlyList<AccessKey> ListAccessKeys();

    /// <summary>The name of the valid key with this secret hash, or null.</summary>
    string? FindAccessKey(string secretHash);

    /// <summary>Starts a console session of a key.</summary>
    void AddSession(string tokenHash, string keyName, DateTimeOffset expiresAt);

    /// <summary>The key name of a session that has not expired and whose key is still valid, or null.</summary>
    string? FindSession(string tokenHash, DateTimeOffset now);

    /// <summary>Ends a session, and deletes the expired ones.</summary>
    void RemoveSession(string tokenHash, DateTimeOffset now);

    /// <summary>Writes one entry to the audit log.</summary>
    void AddAudit(string keyName, string action, long? releaseId, string detail, DateTimeOffset at);

    /// <summary>The latest audit entries, newest first.</summary>
    IReadOnlyList<AuditEntry> ListAudit(int limit);
}
