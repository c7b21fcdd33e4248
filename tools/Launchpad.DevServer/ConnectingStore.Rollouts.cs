/*
 * Passes rollout, access key, session and audit calls to the store that the background connection
 * opened. Each member reads `Inner` at the moment of the call, so the same instance starts working
 * once the database is reached, with no step by its callers. Until then `Inner` throws
 * `DatabaseUnavailableException` before the forwarded call is made. Nothing is queued or replayed:
 * a caller that got the exception has to call again.
 */
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Rollouts;

namespace Launchpad.DevServer;

/// <summary>The rollout side of the store, forwarded like the rest once the database is reached.</summary>
internal sealed partial class ConnectingStore
{
    public Release AddRelease(int buildType, string appVersion, ReleaseInfo info, DateTimeOffset publishedAt, RolloutPlan plan, Func<Release, SignedRelease>? sign = null) =>
        Inner.AddRelease(buildType, appVersion, info, publishedAt, plan, sign);

    /// <summary>
    /// A null here comes from the connected store; a database not reached yet is an exception, so
    /// the two cases can't be confused.
    /// </summary>
    public ServingReleases? FindServing(int buildType, string appVersion) => Inner.FindServing(buildType, appVersion);

    public IReadOnlyDictionary<long, ReleaseRollout> ListRollouts() => Inner.ListRollouts();

    public ReleaseRollout ChangeRollout(Release release, RolloutChange change, DateTimeOffset at, Func<Release, SignedRelease>? sign = null) =>
        Inner.ChangeRollout(release, change, at, sign);

    /// <summary>
    /// Not an async method, so before the connection the exception leaves the call itself and no
    /// task is returned to carry it.
    /// </summary>
    public Task<IReadOnlyCollection<long>> AddSightingsAsync(IReadOnlyList<Sighting> sightings, int capPerRelease, CancellationToken cancellationToken = default) =>
        Inner.AddSightingsAsync(sightings, capPerRelease, cancellationToken);

    public IReadOnlyDictionary<long, RolloutFigures> CountSightings(IReadOnlyCollection<long>? releaseIds) => Inner.CountSightings(releaseIds);

    public IReadOnlyList<TallyPoint> ListTallies(long releaseId) => Inner.ListTallies(releaseId);

    public void AddAccessKey(string name, string secretHash, DateTimeOffset createdAt) => Inner.AddAccessKey(name, secretHash, createdAt);

    public bool RevokeAccessKey(string name, DateTimeOffset revokedAt) => Inner.RevokeAccessKey(name, revokedAt);

    public IReadOnlyList<AccessKey> ListAccessKeys() => Inner.ListAccessKeys();

    public string? FindAccessKey(string secretHash) => Inner.FindAccessKey(secretHash);

    public void AddSession(string tokenHash, string keyName, DateTimeOffset expiresAt) => Inner.AddSession(tokenHash, keyName, expiresAt);

    /// <summary>
    /// Before the connection this throws instead of returning null, so an outage does not look like
    /// an unknown session.
    /// </summary>
    public string? FindSession(string tokenHash, DateTimeOffset now) => Inner.FindSession(tokenHash, now);

    public void RemoveSession(string tokenHash, DateTimeOffset now) => Inner.RemoveSession(tokenHash, now);

    public void AddAudit(string keyName, string action, long? releaseId, string detail, DateTimeOffset at) => Inner.AddAudit(keyName, action, releaseId, detail, at);

    public IReadOnlyList<AuditEntry> ListAudit(int limit) => Inner.ListAudit(limit);
}
