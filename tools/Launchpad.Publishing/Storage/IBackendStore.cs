using Launchpad.Publishing.Releases;

namespace Launchpad.Publishing.Storage;

/// <summary>The backend's database of releases and error reports: an SQLite file, or a PostgreSQL database that many instances share.</summary>
/// <remarks>
/// Implementations are safe to call from many threads and many processes at once. Each slot (build type and
/// application version) has at most one current release at any moment: the database enforces it with a
/// constraint, and writes run in transactions, so two publishers at once never leave two current releases or
/// a half-registered one. Arguments are checked by <see cref="ReleaseStore"/>, not here.
/// </remarks>
public partial interface IBackendStore : IDisposable
{
    /// <summary>Which database this is, for log lines and messages; it never holds a password.</summary>
    string Description { get; }

    /// <summary>Whether <see cref="WatchReleasesAsync"/> reports changes made by other processes as they happen.</summary>
    bool ReportsReleaseChanges { get; }

    /// <summary>A number that changes whenever any process commits a release change, cheap enough to read on every query; 0 where changes are watched instead.</summary>
    long ReleasesChangeMark { get; }

    /// <summary>Registers a release as the current one of its slot; the one current before it is superseded.</summary>
    /// <param name="buildType">The slot's build type.</param>
    /// <param name="appVersion">The slot's application version.</param>
    /// <param name="info">The answer's values.</param>
    /// <param name="publishedAt">When it is published.</param>
    /// <param name="sign">Signs the registered release (its id known); stored in the same transaction. Null leaves it unsigned.</param>
    Release AddRelease(int buildType, string appVersion, ReleaseInfo info, DateTimeOffset publishedAt, Func<Release, SignedRelease>? sign = null);

    /// <summary>The current release of the exact version's slot, else of the "*" slot, with its signed statement if it has one; null if neither has one.</summary>
    Release? FindCurrent(int buildType, string appVersion);

    /// <summary>All releases, newest first, optionally of one build type only.</summary>
    IReadOnlyList<Release> ListReleases(int? buildType);

    /// <summary>Marks the current release of a slot rolled back and makes the newest one before it that was not rolled back current.</summary>
    /// <returns>The release that is current now.</returns>
    /// <exception cref="PublishingException">The slot has no current release, or none before it; nothing is changed.</exception>
    /// <remarks><paramref name="sign"/>, when given, signs the release made current; stored in the same transaction.</remarks>
    Release Rollback(int buildType, string appVersion, DateTimeOffset rolledBackAt, Func<Release, SignedRelease>? sign = null);

    /// <summary>
    /// Makes <paramref name="release"/> the current one of its slot: the releases of the slot published after it are
    /// marked rolled back (those not yet), the one current before is no longer, and its own rollback mark goes.
    /// </summary>
    /// <returns>The release, now current.</returns>
    /// <remarks><paramref name="sign"/>, when given, signs the release made current; stored in the same transaction.</remarks>
    Release Activate(Release release, DateTimeOffset activatedAt, Func<Release, SignedRelease>? sign = null);

    /// <summary>Records published patches; one recorded before (same package and hashes) is kept as it is.</summary>
    void AddPatches(IReadOnlyList<PackagePatch> patches, DateTimeOffset madeAt);

    /// <summary>The recorded patches that make any of <paramref name="toHashes"/> (every patch, if null), by package, target and base.</summary>
    IReadOnlyList<PackagePatch> ListPatches(IReadOnlyCollection<string>? toHashes);

    /// <summary>Stores a batch of reports in one transaction, and adds <paramref name="dropped"/> to the count of reports lost before storage.</summary>
    Task AddReportsAsync(IReadOnlyList<Report> reports, long dropped, CancellationToken cancellationToken = default);

    /// <summary>The latest reports, newest first.</summary>
    /// <param name="buildType">Only reports of this build type, if given.</param>
    /// <param name="text">Only reports whose message, player id, account key or game version contain this text (ignoring case), if given.</param>
    /// <param name="limit">The most reports to return.</param>
    IReadOnlyList<Report> LatestReports(int? buildType, string? text, int limit);

    /// <summary>How many reports are stored, and how many were lost before storage over the database's life.</summary>
    ReportCounts CountReports();

    /// <summary>
    /// Deletes reports older than the retention's age at <paramref name="now"/>, then the oldest beyond its row count. The
    /// retention is the database's (<see cref="ReadRetention"/>), read in the same transaction; a figure it does not set is
    /// the one given here, from the instance's own configuration.
    /// </summary>
    /// <returns>How many reports were deleted; 0 also while another instance prunes.</returns>
    int PruneReports(DateTimeOffset now, TimeSpan configuredMaxAge, long configuredMaxRows);

    /// <summary>The fleet's retention of reports as the database holds it; both figures null where none is set.</summary>
    ReportRetention ReadRetention();

    /// <summary>Stores the fleet's retention of reports, which every instance's next pruning follows; a null figure is cleared, so instances use their own for it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The age is not a positive whole number of seconds, or the row count is not positive.</exception>
    void SetRetention(ReportRetention retention);

    /// <summary>Calls <paramref name="changed"/> whenever a release is published or rolled back, by any process, until cancelled.</summary>
    /// <remarks>
    /// It is also called after every (re)connection, since changes may have been missed meanwhile. A store that
    /// cannot watch (see <see cref="ReportsReleaseChanges"/>) returns at once.
    /// </remarks>
    Task WatchReleasesAsync(Action changed, CancellationToken cancellationToken);
}

/// <summary>Counts of the report table.</summary>
/// <param name="Stored">Reports in the table now.</param>
/// <param name="Dropped">Reports that reached a backend but were never stored (its queue was full, or the write failed).</param>
public readonly record struct ReportCounts(long Stored, long Dropped);
