/*
 * Keeps releases, their signed statements, client reports, retention figures and counters in a
 * relational database, leaving connections, write transactions, time formats and bulk report
 * loading to engine subclasses. UpgradeSchema has to run before the other calls, because it brings
 * the schema up to date or clears _hasSchema, after which reads come back empty and changes are
 * refused. Reads open their own connection, while changes are handed as a delegate to Write, which
 * commits them as a unit and may run them again. Publishing, rolling back and activating end in
 * Signed, so a release and its statement commit together.
 */
using System.Data.Common;
using System.Globalization;
using Launchpad.Publishing.Releases;

namespace Launchpad.Publishing.Storage;

/// <summary>What the two databases share: the statements, which both engines read alike, and the mapping of rows by column name.</summary>
/// <remarks>
/// A slot's current release carries <c>is_current</c>; a partial unique index allows one such row per slot, so
/// a publish that races another fails on the constraint inside its transaction instead of leaving two. The
/// engines differ in how a write transaction starts and retries, how times are stored, and how reports are bulk-loaded.
/// </remarks>
internal abstract partial class SqlBackendStore : IBackendStore
{
    /// <summary>
    /// Used in SELECT lists and after RETURNING, so that each such row can go to ReadRelease, which
    /// finds columns by name. The names are unqualified: a column of the same name in
    /// release_statements would make the joined query in FindCurrent ambiguous.
    /// </summary>
    protected const string ReleaseColumns = """
        id, build_type, app_version, published_at, server_version, manifest, url, wss,
        res_version, platform, is_auditing, asm_core, asm_main, asm_metas, rolled_back_at, is_current
        """;

    // Read beside a release where an answer needs them, through StatementJoin; a release published without a release key has none.
    private const string StatementColumns =
        "release_statements.statement, release_statements.release_certificate, release_statements.fallback_release_id, release_statements.fallback_statement";

    /// <summary>
    /// The outer join keeps a release that has no statement; an inner join would make FindCurrent
    /// miss it.
    /// </summary>
    private const string StatementJoin = "LEFT JOIN release_statements ON release_statements.release_id = releases.id";

    /// <summary>
    /// Leaves out id, which LatestReports selects separately.
    /// </summary>
    protected const string ReportColumns = """
        received_at, client_address, api_version, build_type, game_version, last_code, last_uid, message, message_bytes, truncated
        """;

    /// <summary>
    /// AddDroppedCount adds to the counters row of this name and CountReports reads it; if the two
    /// used different names, the count would read as 0.
    /// </summary>
    protected const string DroppedCounter = "reports_dropped";

    // False for a store opened without creating the schema on a database that has none: it reads as empty.
    private bool _hasSchema = true;

    public abstract string Description { get; }

    public abstract bool ReportsReleaseChanges { get; }

    /// <summary>
    /// Stays 0 unless an engine overrides it, so comparing two marks then shows no change.
    /// </summary>
    public virtual long ReleasesChangeMark => 0;

    /// <summary>The operator that matches a LIKE pattern ignoring case.</summary>
    protected abstract string LikeIgnoringCase { get; }

    /// <summary>
    /// Must return a connection that is already open, since callers run commands on it at once; the
    /// caller disposes it.
    /// </summary>
    protected abstract DbConnection OpenConnection();

    /// <summary>Runs <paramref name="work"/> in a write transaction and commits it, retrying when a concurrent writer won.</summary>
    /// <param name="work">The statements.</param>
    /// <param name="slot">The release slot written, if any: writers of one slot take turns.</param>
    protected abstract T Write<T>(Func<DbConnection, DbTransaction, T> work, (int BuildType, string AppVersion)? slot);

    /// <summary>
    /// AddReportsAsync calls this only when there is something to store: the list may be empty or
    /// the count 0, but not both, and the count is not negative.
    /// </summary>
    protected abstract Task WriteReportsAsync(IReadOnlyList<Report> reports, long dropped, CancellationToken cancellationToken);

    /// <summary>The parameter value that stores a time.</summary>
    protected abstract object TimeValue(DateTimeOffset time);

    /// <summary>
    /// Has to reverse TimeValue. The stored form must also sort in time order, because PruneReports
    /// compares received_at with a cutoff inside the database.
    /// </summary>
    protected abstract DateTimeOffset ReadTime(DbDataReader reader, int ordinal);

    /// <summary>The schema steps in this engine's dialect; step n brings a database of version n - 1 to version n.</summary>
    protected abstract IReadOnlyList<string> SchemaSteps { get; }

    /// <summary>The database as the message that refuses a newer schema names it.</summary>
    protected abstract string SchemaLabel { get; }

    /// <summary>The schema version the database is stamped with; 0 for one that has no schema yet.</summary>
    protected abstract int ReadSchemaVersion(DbConnection connection, DbTransaction? transaction);

    /// <summary>Starts the transaction that changes the schema: every other store that would change it waits until it ends.</summary>
    protected abstract DbTransaction BeginSchemaChange(DbConnection connection);

    /// <summary>
    /// Runs in the same transaction as the schema steps, so the new version number becomes visible
    /// only together with the tables it promises.
    /// </summary>
    protected abstract void StampSchemaVersion(DbConnection connection, DbTransaction transaction, int version);

    public abstract Task WatchReleasesAsync(Action changed, CancellationToken cancellationToken);

    public abstract void Dispose();

    /// <summary>
    /// The row is inserted before signing because the signer needs the id the database assigned.
    /// Write may repeat the work after a conflict, so sign can be called more than once for one
    /// publish and should not count on a single call.
    /// </summary>
    public Release AddRelease(int buildType, string appVersion, ReleaseInfo info, DateTimeOffset publishedAt, Func<Release, SignedRelease>? sign = null) =>
        RequireSchema().Write(
            (connection, transaction) => Signed(connection, transaction, InsertRelease(connection, transaction, buildType, appVersion, info, publishedAt), sign),
            slot: (buildType, appVersion));

    /// <summary>Supersedes the slot's current release and inserts the new one as current, inside the caller's transaction.</summary>
    private Release InsertRelease(DbConnection connection, DbTransaction transaction, int buildType, string appVersion, ReleaseInfo info, DateTimeOffset publishedAt)
    {
        // Has to come before the insert, as the unique index would reject a second current row in
        // the slot. Matching no row is normal for a slot's first release. rolled_back_at stays
        // null, which is why the old release later reads as superseded and not as rolled back.
        using (var supersede = Command(connection, transaction, """
            UPDATE releases SET is_current = FALSE
            WHERE build_type = @buildType AND app_version = @appVersion AND is_current = TRUE
            """))
        {
            Add(supersede, "@buildType", buildType);
            Add(supersede, "@appVersion", appVersion);
            supersede.ExecuteNonQuery();
        }

        // RETURNING hands back the stored row with its new id, so no second query is needed to
        // build the result.
        using var insert = Command(connection, transaction, $"""
            INSERT INTO releases (build_type, app_version, published_at, server_version, manifest, url, wss,
                res_version, platform, is_auditing, asm_core, asm_main, asm_metas, is_current)
            VALUES (@buildType, @appVersion, @publishedAt, @serverVersion, @manifest, @url, @wss,
                @resVersion, @platform, @isAuditing, @asmCore, @asmMain, @asmMetas, TRUE)
            RETURNING {ReleaseColumns}
            """);
        Add(insert, "@buildType", buildType);
        Add(insert, "@appVersion", appVersion);
        Add(insert, "@publishedAt", TimeValue(publishedAt));
        Add(insert, "@serverVersion", info.ServerVersion);
        Add(insert, "@manifest", info.Manifest);
        Add(insert, "@url", info.Url);
        Add(insert, "@wss", info.Wss);
        Add(insert, "@resVersion", info.ResVersion);
        Add(insert, "@platform", info.Platform);
        Add(insert, "@isAuditing", info.IsAuditing);
        Add(insert, "@asmCore", info.AsmCore);
        Add(insert, "@asmMain", info.AsmMain);
        Add(insert, "@asmMetas", info.AsmMetas);
        return Single(insert);
    }

    /// <summary>
    /// Looks for the current release of the exact version and falls back to the slot whose version
    /// is '*'. Returns null when neither slot has a current release.
    /// </summary>
    public Release? FindCurrent(int buildType, string appVersion)
    {
        if (!_hasSchema)
        {
            return null;
        }

        using var connection = OpenConnection();
        // The comparison in ORDER BY is false for an exact version and true for '*', and false
        // sorts first. With current releases for "1.2" and '*', a client on "1.2" gets its own
        // release and one on "1.3" gets the '*' one.
        using var command = Command(connection, null, $"""
            SELECT {ReleaseColumns}, {StatementColumns} FROM releases {StatementJoin}
            WHERE build_type = @buildType AND app_version IN (@appVersion, '*') AND is_current = TRUE
            ORDER BY app_version = '*'
            LIMIT 1
            """);
        Add(command, "@buildType", buildType);
        Add(command, "@appVersion", appVersion);
        using var reader = command.ExecuteReader();
        // Signed is filled from the joined columns here; ListReleases selects no statement columns
        // and so cannot fill it.
        return reader.Read() ? ReadRelease(reader) with { Signed = ReadSigned(reader) } : null;
    }

    /// <summary>
    /// Lists the newest first, with superseded and rolled-back releases included; a null build type
    /// means no filter.
    /// </summary>
    public IReadOnlyList<Release> ListReleases(int? buildType)
    {
        if (!_hasSchema)
        {
            return [];
        }

        using var connection = OpenConnection();
        using var command = Command(connection, null, $"""
            SELECT {ReleaseColumns} FROM releases
            {(buildType is null ? "" : "WHERE build_type = @buildType")}
            ORDER BY id DESC
            """);
        // Uses the same test as the WHERE clause above, so the parameter is bound exactly when the
        // text names it.
        if (buildType is { } value)
        {
            Add(command, "@buildType", value);
        }

        using var reader = command.ExecuteReader();
        var releases = new List<Release>();
        while (reader.Read())
        {
            releases.Add(ReadRelease(reader));
        }

        return releases;
    }

    /// <summary>
    /// Retires the slot's current release and makes the next older one that is not rolled back
    /// current. With release 5 rolled back, 4 current and 3 superseded, it retires 4 and restores
    /// 3; a second call would retire 3 and look for one older still. The slot is matched exactly,
    /// without the '*' fallback of FindCurrent.
    /// </summary>
    public Release Rollback(int buildType, string appVersion, DateTimeOffset rolledBackAt, Func<Release, SignedRelease>? sign = null) =>
        !_hasSchema ? throw NothingToRollBack(buildType, appVersion) : Write(
            (connection, transaction) =>
            {
                // Holds at most two rows, newest first: the release to retire and the one to
                // restore.
                var slot = new List<(long Id, bool Current)>(2);
                using (var select = Command(connection, transaction, """
                    SELECT id, is_current FROM releases
                    WHERE build_type = @buildType AND app_version = @appVersion AND rolled_back_at IS NULL
                    ORDER BY id DESC
                    LIMIT 2
                    """))
                {
                    Add(select, "@buildType", buildType);
                    Add(select, "@appVersion", appVersion);
                    using var reader = select.ExecuteReader();
                    while (reader.Read())
                    {
                        slot.Add((reader.GetInt64(reader.GetOrdinal("id")), reader.GetBoolean(reader.GetOrdinal("is_current"))));
                    }
                }

                // Publishing, rolling back and activating each leave the current release as the
                // newest one not rolled back. If the newest such row is not current, or there is
                // none, the slot has nothing to retire.
                if (slot.Count == 0 || !slot[0].Current)
                {
                    throw NothingToRollBack(buildType, appVersion);
                }

                var label = SlotLabel(buildType, appVersion);

                // With one candidate left nothing is changed. The count of rolled-back releases
                // only picks the message: if there are some, the user is told that activate can
                // bring one back.
                if (slot.Count == 1)
                {
                    using var retired = Command(connection, transaction, "SELECT COUNT(*) FROM releases WHERE build_type = @buildType AND app_version = @appVersion AND rolled_back_at IS NOT NULL");
                    Add(retired, "@buildType", buildType);
                    Add(retired, "@appVersion", appVersion);
                    // ExecuteScalar returns an object whose integer type depends on the engine, so
                    // it is converted and not cast.
                    throw new PublishingException(Convert.ToInt64(retired.ExecuteScalar(), CultureInfo.InvariantCulture) == 0
                        ? $"Release {slot[0].Id} is the only release of {label}; there is none to go back to. Nothing changed."
                        : $"Release {slot[0].Id} is the only release of {label} that is not rolled back; there is none to go back to (activate makes a rolled-back one current again). Nothing changed.");
                }

                // Clears the old current row before the next update sets the new one; the other
                // order would break the rule of one current row per slot.
                using (var retire = Command(connection, transaction, "UPDATE releases SET is_current = FALSE, rolled_back_at = @now WHERE id = @id"))
                {
                    Add(retire, "@now", TimeValue(rolledBackAt));
                    Add(retire, "@id", slot[0].Id);
                    retire.ExecuteNonQuery();
                }

                // Unlike Activate, this need not clear rolled_back_at, since the query above
                // picked only rows where it is null.
                using var restore = Command(connection, transaction, $"UPDATE releases SET is_current = TRUE WHERE id = @id RETURNING {ReleaseColumns}");
                Add(restore, "@id", slot[1].Id);
                return Signed(connection, transaction, Single(restore), sign);
            },
            slot: (buildType, appVersion));

    /// <summary>
    /// Makes a chosen release current, whether it is older or newer than the present one. With 3
    /// current, activating 1 marks 2 and 3 as rolled back; with 3 rolled back and 2 current,
    /// activating 3 leaves 2 superseded. Only the id, build type and version of the argument are
    /// used, and the result is read anew from the database.
    /// </summary>
    public Release Activate(Release release, DateTimeOffset activatedAt, Func<Release, SignedRelease>? sign = null) =>
        RequireSchema().Write(
            (connection, transaction) =>
            {
                // Retiring all later releases keeps the activated one the newest that is not
                // rolled back, which Rollback relies on to find the current release and its
                // predecessor.
                using (var later = Command(connection, transaction, """
                    UPDATE releases SET is_current = FALSE, rolled_back_at = @now
                    WHERE build_type = @buildType AND app_version = @appVersion AND id > @id AND rolled_back_at IS NULL
                    """))
                {
                    Add(later, "@now", TimeValue(activatedAt));
                    Add(later, "@buildType", release.BuildType);
                    Add(later, "@appVersion", release.AppVersion);
                    Add(later, "@id", release.Id);
                    later.ExecuteNonQuery();
                }

                // The current one may be older (a roll forward); it stays in the history as superseded.
                using (var earlier = Command(connection, transaction, """
                    UPDATE releases SET is_current = FALSE
                    WHERE build_type = @buildType AND app_version = @appVersion AND is_current = TRUE
                    """))
                {
                    Add(earlier, "@buildType", release.BuildType);
                    Add(earlier, "@appVersion", release.AppVersion);
                    earlier.ExecuteNonQuery();
                }

                // Runs last, when no row of the slot is current any more. Clearing rolled_back_at
                // lets a rolled-back release count as a candidate again. If the id no longer
                // exists, Single throws before the work reaches its commit.
                using var restore = Command(connection, transaction, $"UPDATE releases SET is_current = TRUE, rolled_back_at = NULL WHERE id = @id RETURNING {ReleaseColumns}");
                Add(restore, "@id", release.Id);
                return Signed(connection, transaction, Single(restore), sign);
            },
            slot: (release.BuildType, release.AppVersion));

    /// <summary>
    /// The method is not async, so bad arguments and a missing schema throw at the call itself and
    /// not through the returned task. With no reports and no dropped count it completes without
    /// needing a schema.
    /// </summary>
    public Task AddReportsAsync(IReadOnlyList<Report> reports, long dropped, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(reports);
        ArgumentOutOfRangeException.ThrowIfNegative(dropped);
        return reports.Count == 0 && dropped == 0 ? Task.CompletedTask : RequireSchema().WriteReportsAsync(reports, dropped, cancellationToken);
    }

    /// <summary>
    /// Returns up to limit reports, newest first. Text is searched anywhere in the message, player
    /// id, account key or game version, ignoring case; null or empty text sets no filter.
    /// </summary>
    public IReadOnlyList<Report> LatestReports(int? buildType, string? text, int limit)
    {
        if (!_hasSchema)
        {
            return [];
        }

        using var connection = OpenConnection();
        var like = LikeIgnoringCase;
        // The constant condition lets each optional filter start with AND, whichever of them are
        // present. Only fixed text and the engine's operator are put into the statement; the
        // search text travels as a parameter.
        using var command = Command(connection, null, $"""
            SELECT id, {ReportColumns} FROM reports
            WHERE 1 = 1
            {(buildType is null ? "" : "AND build_type = @buildType")}
            {(string.IsNullOrEmpty(text) ? "" : $"""
                AND (message {like} @pattern ESCAPE '\' OR last_uid {like} @pattern ESCAPE '\'
                     OR last_code {like} @pattern ESCAPE '\' OR game_version {like} @pattern ESCAPE '\')
                """)}
            ORDER BY id DESC
            LIMIT @limit
            """);
        if (buildType is { } value)
        {
            Add(command, "@buildType", value);
        }

        if (!string.IsNullOrEmpty(text))
        {
            // The outer percent signs match any surrounding text, while those typed by the user
            // are escaped: "5%" becomes the pattern "%5\%%".
            Add(command, "@pattern", "%" + EscapeLike(text) + "%");
        }

        Add(command, "@limit", limit);
        using var reader = command.ExecuteReader();
        var reports = new List<Report>();
        while (reader.Read())
        {
            reports.Add(new Report(
                Id: reader.GetInt64(reader.GetOrdinal("id")),
                ReceivedAt: ReadTime(reader, reader.GetOrdinal("received_at")),
                ClientAddress: reader.GetString(reader.GetOrdinal("client_address")),
                ApiVersion: reader.GetString(reader.GetOrdinal("api_version")),
                BuildType: reader.GetInt32(reader.GetOrdinal("build_type")),
                GameVersion: reader.GetString(reader.GetOrdinal("game_version")),
                LastCode: reader.GetString(reader.GetOrdinal("last_code")),
                LastUid: reader.GetString(reader.GetOrdinal("last_uid")),
                Message: reader.GetString(reader.GetOrdinal("message")),
                MessageBytes: reader.GetInt32(reader.GetOrdinal("message_bytes")),
                Truncated: reader.GetBoolean(reader.GetOrdinal("truncated"))));
        }

        return reports;
    }

    public ReportCounts CountReports()
    {
        if (!_hasSchema)
        {
            return new ReportCounts(0, 0);
        }

        using var connection = OpenConnection();
        // MAX over no rows gives NULL, which COALESCE turns into 0, so a database where nothing
        // was ever dropped still yields a number.
        using var command = Command(connection, null, """
            SELECT (SELECT COUNT(*) FROM reports) AS stored,
                   (SELECT COALESCE(MAX(value), 0) FROM counters WHERE name = @name) AS dropped
            """);
        Add(command, "@name", DroppedCounter);
        using var reader = command.ExecuteReader();
        // The SELECT has no FROM of its own and so yields exactly one row; the result needs no
        // check.
        reader.Read();
        return new ReportCounts(reader.GetInt64(reader.GetOrdinal("stored")), reader.GetInt64(reader.GetOrdinal("dropped")));
    }

    /// <summary>
    /// Deletes reports that are too old, then those beyond the row limit, and returns how many went
    /// in total. A result of 0 can also mean that another store had the turn. Figures stored in the
    /// database win over the configured ones, each on its own.
    /// </summary>
    public int PruneReports(DateTimeOffset now, TimeSpan configuredMaxAge, long configuredMaxRows)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(configuredMaxAge, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThan(configuredMaxRows, 1);
        return RequireSchema().Write(
            (connection, transaction) =>
            {
                if (!TryTakeRetentionTurn(connection, transaction))
                {
                    return 0;
                }

                // Read at each pruning, so a change reaches the fleet without restarts.
                var retention = ReadRetention(connection, transaction).Or(new ReportRetention(configuredMaxAge, configuredMaxRows));
                using var byAge = Command(connection, transaction, "DELETE FROM reports WHERE received_at < @before");
                // Both figures have a value here because Or fills gaps from the configured ones,
                // which are not null. With a maximum age of one hour at 12:00, a report from 10:59
                // goes and one from exactly 11:00 stays.
                Add(byAge, "@before", TimeValue(now - retention.MaxAge!.Value));
                var deleted = byAge.ExecuteNonQuery();

                // The newest rows beyond the limit mark the cut; ids only grow, so everything at or below it is older.
                using var byCount = Command(connection, transaction, """
                    DELETE FROM reports WHERE id <= (SELECT id FROM reports ORDER BY id DESC LIMIT 1 OFFSET @keep)
                    """);
                // With ids 1 to 5 and 3 to keep, skipping 3 from the newest lands on id 2, so 1
                // and 2 are deleted. With 3 rows or fewer the subquery finds nothing, the
                // comparison is with NULL and no row is deleted.
                Add(byCount, "@keep", retention.MaxRows!.Value);
                return deleted + byCount.ExecuteNonQuery();
            },
            slot: null);
    }

    /// <summary>
    /// Gives only what the database holds, with both figures null when nothing is set; PruneReports
    /// is where configured values fill the gaps.
    /// </summary>
    public ReportRetention ReadRetention()
    {
        if (!_hasSchema)
        {
            return default;
        }

        using var connection = OpenConnection();
        return ReadRetention(connection, null);
    }

    /// <summary>
    /// Replaces both figures at once, and a null clears the stored one. To change just the row
    /// limit, a caller must pass the present age along with it.
    /// </summary>
    public void SetRetention(ReportRetention retention)
    {
        // The age is stored as a count of seconds, so a value such as 1.5 seconds would lose its
        // fraction in the conversion below; it is refused instead.
        if (retention.MaxAge is { } age && (age < TimeSpan.FromSeconds(1) || age.Ticks % TimeSpan.TicksPerSecond != 0))
        {
            throw new ArgumentOutOfRangeException(nameof(retention), age, "The age reports are kept must be a positive whole number of seconds.");
        }

        // The pattern does not match null, so an unset limit passes.
        if (retention.MaxRows is < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(retention), retention.MaxRows, "The count of reports kept must be at least 1.");
        }

        RequireSchema().Write(
            (connection, transaction) =>
            {
                // The key is TRUE on each insert, so a second call conflicts with the first row
                // and updates it, which keeps the table to a single row.
                using var command = Command(connection, transaction, """
                    INSERT INTO report_retention (only_row, max_age_seconds, max_rows) VALUES (TRUE, @maxAge, @maxRows)
                    ON CONFLICT (only_row) DO UPDATE SET max_age_seconds = excluded.max_age_seconds, max_rows = excluded.max_rows
                    """);
                Add(command, "@maxAge", retention.MaxAge is { } seconds ? (long)seconds.TotalSeconds : DBNull.Value);
                Add(command, "@maxRows", retention.MaxRows is { } rows ? rows : DBNull.Value);
                return command.ExecuteNonQuery();
            },
            slot: null);
    }

    /// <summary>
    /// Takes the caller's transaction so that PruneReports reads the figures within the same
    /// transaction that deletes. A missing row gives two nulls, and a NULL column leaves only its
    /// own figure unset.
    /// </summary>
    private static ReportRetention ReadRetention(DbConnection connection, DbTransaction? transaction)
    {
        using var command = Command(connection, transaction, "SELECT max_age_seconds, max_rows FROM report_retention");
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return default;
        }

        return new ReportRetention(
            reader.IsDBNull(0) ? null : TimeSpan.FromSeconds(reader.GetInt64(0)),
            reader.IsDBNull(1) ? null : reader.GetInt64(1));
    }

    /// <summary>Whether this store may apply retention now; false while another does, so the instances of a fleet take turns.</summary>
    protected virtual bool TryTakeRetentionTurn(DbConnection connection, DbTransaction transaction) => true;

    /// <summary>
    /// Creates the schema or upgrades it to <see cref="BackendStore.SchemaVersion"/>, as far as <paramref name="access"/>
    /// allows; refuses a newer one.
    /// </summary>
    protected void UpgradeSchema(SchemaAccess access)
    {
        using var connection = OpenConnection();

        // Nearly every open finds the schema current: it only reads the version, so reading commands never wait for a writer.
        if (IsSchemaUsable(ReadSchemaVersion(connection, null), access))
        {
            return;
        }

        using var transaction = BeginSchemaChange(connection);
        // The first read was made before this transaction held the right to change the schema.
        // Going by that older number could run steps again that another store has already applied.
        var found = ReadSchemaVersion(connection, transaction);
        if (IsSchemaUsable(found, access))
        {
            // Another store upgraded it meanwhile.
            return;
        }

        // The step at index n leads from version n to n + 1, so a database at version 2 with a
        // target of 4 runs indexes 2 and 3. SchemaSteps therefore needs an entry for each version
        // up to the target.
        for (var step = found; step < BackendStore.SchemaVersion; step++)
        {
            using var command = Command(connection, transaction, SchemaSteps[step]);
            command.ExecuteNonQuery();
        }

        // The steps and the stamp share one commit, so a failure on the way does not leave a
        // half-upgraded database stamped as new.
        StampSchemaVersion(connection, transaction, BackendStore.SchemaVersion);
        transaction.Commit();
    }

    /// <summary>Whether the store can be used as the schema stands; false when it must be created or upgraded first, which <paramref name="access"/> allows.</summary>
    private bool IsSchemaUsable(int found, SchemaAccess access)
    {
        // Checked before all else and whatever the access, because a newer schema may hold things
        // these statements do not know.
        if (found > BackendStore.SchemaVersion)
        {
            throw new PublishingException(
                $"The database {SchemaLabel} has schema version {found}, newer than this tool's {BackendStore.SchemaVersion}; update the tool.");
        }

        if (found == BackendStore.SchemaVersion)
        {
            return true;
        }

        // An empty database is accepted when it may not be created. This also has a side effect:
        // the store is marked as having no schema, which the reading methods and RequireSchema
        // then check.
        if (found == 0 && access != SchemaAccess.CreateOrUpgrade)
        {
            _hasSchema = false;
            return true;
        }

        // What remains is an older schema, or an empty database that may be created. False sends
        // UpgradeSchema on to the steps; read-only access cannot take them and gets an error.
        return access != SchemaAccess.ReadOnly
            ? false
            : throw new PublishingException(
                $"The database {SchemaLabel} has schema version {found}, older than this tool's {BackendStore.SchemaVersion}, and a reading command changes nothing. " +
                "Upgrade it first: start the backend on it, or run a packer command that writes (publish, rollback or activate).");
    }

    /// <summary>
    /// Returns the store itself so that the check can stand directly in front of the write.
    /// Rollback does not use it, as a missing schema there simply means there is nothing to roll
    /// back.
    /// </summary>
    private SqlBackendStore RequireSchema() => _hasSchema ? this
        : throw new InvalidOperationException("The store was opened without creating the schema, and the database has none.");

    private static string SlotLabel(int buildType, string appVersion) => $"build type {buildType}, version {appVersion}";

    private static PublishingException NothingToRollBack(int buildType, string appVersion) =>
        new($"No release of {SlotLabel(buildType, appVersion)} to roll back.");

    /// <summary>
    /// The caller disposes the command. Inside a write the transaction must be passed on, so that
    /// the statement belongs to what Write commits; null is for reads that stand alone.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        return command;
    }

    /// <summary>
    /// A missing value has to be passed as DBNull.Value. Parameters are appended in call order,
    /// which AddPatches depends on when it sets them by index.
    /// </summary>
    protected static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    /// <summary>
    /// Adds to the stored total and does not replace it: with 7 stored, a call with 3 leaves 10.
    /// The first call creates the row, and a call with 0 writes nothing. It uses the caller's
    /// transaction, so the count can commit together with the reports.
    /// </summary>
    protected static void AddDroppedCount(DbConnection connection, DbTransaction transaction, long dropped)
    {
        if (dropped == 0)
        {
            return;
        }

        using var command = Command(connection, transaction, """
            INSERT INTO counters (name, value) VALUES (@name, @dropped)
            ON CONFLICT (name) DO UPDATE SET value = counters.value + excluded.value
            """);
        Add(command, "@name", DroppedCounter);
        Add(command, "@dropped", dropped);
        command.ExecuteNonQuery();
    }

    // The statement goes in with the change it signs, so no answer ever pairs a release with another's statement.
    private static Release Signed(DbConnection connection, DbTransaction transaction, Release release, Func<Release, SignedRelease>? sign)
    {
        // Without a signer the statement table is left untouched and the release is returned as it
        // was read.
        if (sign is null)
        {
            return release;
        }

        var signed = sign(release);
        // A release being restored may already have a statement from an earlier time as current,
        // so a conflict replaces the whole row with the new one.
        using var command = Command(connection, transaction, """
            INSERT INTO release_statements (release_id, statement, release_certificate, fallback_release_id, fallback_statement)
            VALUES (@id, @statement, @certificate, @fallbackId, @fallback)
            ON CONFLICT (release_id) DO UPDATE SET statement = excluded.statement, release_certificate = excluded.release_certificate,
                fallback_release_id = excluded.fallback_release_id, fallback_statement = excluded.fallback_statement
            """);
        Add(command, "@id", release.Id);
        Add(command, "@statement", signed.Statement);
        Add(command, "@certificate", signed.ReleaseCertificate);
        // The two fallback columns are written both set or both NULL; ReadSigned tests only the id
        // and then reads the statement without a check.
        Add(command, "@fallbackId", signed.Fallback is { } fallback ? fallback.ReleaseId : DBNull.Value);
        Add(command, "@fallback", signed.Fallback is { } text ? text.Statement : DBNull.Value);
        command.ExecuteNonQuery();
        return release with { Signed = signed };
    }

    private static SignedRelease? ReadSigned(DbDataReader reader)
    {
        var statement = reader.GetOrdinal("statement");
        // NULL here means that the outer join found no statement row, so the release is unsigned.
        if (reader.IsDBNull(statement))
        {
            return null;
        }

        var fallbackId = reader.GetOrdinal("fallback_release_id");
        return new SignedRelease(reader.GetString(statement), reader.GetString(reader.GetOrdinal("release_certificate")))
        {
            // GetValue with a conversion accepts whichever integer type the engine reports for
            // this column.
            Fallback = reader.IsDBNull(fallbackId) ? null
                : new SignedFallback(Convert.ToInt64(reader.GetValue(fallbackId), CultureInfo.InvariantCulture), reader.GetString(reader.GetOrdinal("fallback_statement"))),
        };
    }

    /// <summary>
    /// For statements that must return a row. None coming back is treated as an error, and the
    /// exception leaves the write's work before its commit.
    /// </summary>
    private Release Single(DbCommand command)
    {
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadRelease(reader) : throw new InvalidOperationException("The statement returned no row.");
    }

    private Release ReadRelease(DbDataReader reader)
    {
        var rolledBack = reader.GetOrdinal("rolled_back_at");
        // The status is not stored but derived: is_current decides first, then a set
        // rolled_back_at means rolled back, and a row with neither is superseded.
        var status = reader.GetBoolean(reader.GetOrdinal("is_current")) ? ReleaseStatus.Current
            : reader.IsDBNull(rolledBack) ? ReleaseStatus.Superseded
            : ReleaseStatus.RolledBack;
        return new Release(
            Id: reader.GetInt64(reader.GetOrdinal("id")),
            BuildType: reader.GetInt32(reader.GetOrdinal("build_type")),
            AppVersion: reader.GetString(reader.GetOrdinal("app_version")),
            PublishedAt: ReadTime(reader, reader.GetOrdinal("published_at")),
            Info: new ReleaseInfo
            {
                ServerVersion = reader.GetString(reader.GetOrdinal("server_version")),
                Manifest = reader.GetString(reader.GetOrdinal("manifest")),
                Url = reader.GetString(reader.GetOrdinal("url")),
                Wss = reader.GetString(reader.GetOrdinal("wss")),
                ResVersion = reader.GetInt32(reader.GetOrdinal("res_version")),
                Platform = reader.GetInt32(reader.GetOrdinal("platform")),
                IsAuditing = reader.GetBoolean(reader.GetOrdinal("is_auditing")),
                AsmCore = reader.GetString(reader.GetOrdinal("asm_core")),
                AsmMain = reader.GetString(reader.GetOrdinal("asm_main")),
                AsmMetas = reader.GetString(reader.GetOrdinal("asm_metas")),
            },
            Status: status);
    }

    /// <summary>
    /// The backslash has to be doubled first; done last, it would double those just added, and "5%"
    /// would end as "5\\%", where the percent sign is a wildcard again. The result only works in a
    /// LIKE that names the backslash as its ESCAPE character.
    /// </summary>
    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("%", "\\%", StringComparison.Ordinal)
            .Replace("_", "\\_", StringComparison.Ordinal);
}
