using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Launchpad.Publishing.Storage;

/// <summary>The embedded store: one SQLite file, shared by the backend and the packer on one machine.</summary>
/// <remarks>
/// Write-ahead logging lets the backend keep answering while the packer registers a release; writes take the
/// database's write lock when they begin, so two writers queue instead of failing half-way. Reads, opening a
/// database whose schema is current included, never take it.
/// </remarks>
internal sealed class SqliteBackendStore : SqlBackendStore
{
    /// <summary>The schema steps; step n brings a database of version n - 1 to version n.</summary>
    private static readonly string[] s_schemaSteps =
    [
        """
        CREATE TABLE IF NOT EXISTS releases (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            build_type INTEGER NOT NULL CHECK (build_type BETWEEN 0 AND 255),
            app_version TEXT NOT NULL,
            published_at TEXT NOT NULL,
            server_version TEXT NOT NULL,
            manifest TEXT NOT NULL,
            url TEXT NOT NULL,
            wss TEXT NOT NULL,
            res_version INTEGER NOT NULL,
            platform INTEGER NOT NULL,
            is_auditing INTEGER NOT NULL,
            asm_core TEXT NOT NULL,
            asm_main TEXT NOT NULL,
            asm_metas TEXT NOT NULL,
            rolled_back_at TEXT NULL
        );
        CREATE INDEX IF NOT EXISTS releases_by_slot ON releases (build_type, app_version, id);
        CREATE TABLE IF NOT EXISTS reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at TEXT NOT NULL,
            client_address TEXT NOT NULL,
            api_version TEXT NOT NULL,
            build_type INTEGER NOT NULL,
            game_version TEXT NOT NULL,
            last_code TEXT NOT NULL,
            last_uid TEXT NOT NULL,
            message TEXT NOT NULL,
            message_bytes INTEGER NOT NULL,
            truncated INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS reports_by_build_type ON reports (build_type, id);
        """,
        """
        ALTER TABLE releases ADD COLUMN is_current INTEGER NOT NULL DEFAULT 0;
        UPDATE releases SET is_current = TRUE
        WHERE id IN (SELECT MAX(id) FROM releases WHERE rolled_back_at IS NULL GROUP BY build_type, app_version);
        CREATE UNIQUE INDEX releases_one_current ON releases (build_type, app_version) WHERE is_current = TRUE;
        CREATE INDEX reports_by_time ON reports (received_at);
        CREATE TABLE counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
        """,
        """
        CREATE TABLE patches (
            package TEXT NOT NULL,
            from_hash TEXT NOT NULL,
            to_hash TEXT NOT NULL,
            length INTEGER NOT NULL,
            made_at TEXT NOT NULL,
            PRIMARY KEY (to_hash, from_hash, package)
        );
        """,
        SqliteRolloutSchema,
        // The publisher's signed word on a release, apart from its row: only the packer with a release key writes it.
        """
        CREATE TABLE release_statements (
            release_id INTEGER PRIMARY KEY REFERENCES releases (id),
            statement TEXT NOT NULL,
            release_certificate TEXT NOT NULL
        );
        """,
        // One row at most: the fleet's retention of reports, so every instance that prunes follows the same figures.
        """
        CREATE TABLE report_retention (
            only_row INTEGER PRIMARY KEY CHECK (only_row = 1),
            max_age_seconds INTEGER NULL CHECK (max_age_seconds > 0),
            max_rows INTEGER NULL CHECK (max_rows > 0)
        );
        """,
        // Beside a staged release's statement, the publisher's rollback statement of the release the other installs keep, served on a halt.
        """
        ALTER TABLE release_statements ADD COLUMN fallback_release_id INTEGER NULL;
        ALTER TABLE release_statements ADD COLUMN fallback_statement TEXT NULL;
        """,
    ];

    /// <summary>
    /// Pools are keyed by this string, so Dispose must build its connection from the very same one
    /// to reach the connections opened here.
    /// </summary>
    private readonly string _connectionString;

    public SqliteBackendStore(string path, SchemaAccess access)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            // Only a store that may create the schema may create the file.
            Mode = access == SchemaAccess.CreateOrUpgrade ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite,
            DefaultTimeout = 30,
        }.ToString();

        try
        {
            if (access == SchemaAccess.CreateOrUpgrade)
            {
                // SQLite takes an empty file for a new database; where one was expected, that would silently answer no releases.
                if (new FileInfo(Path) is { Exists: true, Length: 0 })
                {
                    throw new PublishingException(
                        $"The database '{Path}' is an empty file (0 bytes), not a database: whatever releases it held are gone. " +
                        "Restore it from a backup; or, to start with no releases, delete the file (or start the backend with --DevServer:NewDatabase=true).");
                }

                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            }

            UpgradeSchema(access);
        }
        catch (SqliteException ex)
        {
            throw new PublishingException($"Cannot open the database '{Path}': {ex.Message}", ex);
        }
    }

    /// <summary>The database file's full path.</summary>
    public string Path { get; }

    public override string Description => $"SQLite {Path}";

    /// <summary>The file a release change touches after it commits, so every process on the file sees the change at its next query.</summary>
    public string ChangeMarkPath => BackendFolder.ReleasesChangedPath(Path);

    // One stat call: far cheaper than a query, and the packer's publish shows in the backend's very next answer.
    public override long ReleasesChangeMark => File.GetLastWriteTimeUtc(ChangeMarkPath).Ticks;

    /// <summary>
    /// Goes with WatchReleasesAsync, which completes at once and never invokes its callback; a
    /// caller can't wait for a signal from this store.
    /// </summary>
    public override bool ReportsReleaseChanges => false;

    /// <summary>
    /// By default SQLite's LIKE folds case for ASCII letters only: "A" matches "a", but "Ä" does
    /// not match "ä".
    /// </summary>
    protected override string LikeIgnoringCase => "LIKE";

    protected override IReadOnlyList<string> SchemaSteps => s_schemaSteps;

    protected override string SchemaLabel => $"'{Path}'";

    public override Task WatchReleasesAsync(Action changed, CancellationToken cancellationToken) => Task.CompletedTask;

    public override void Dispose()
    {
        // Pooled connections keep the file open; a deleted data folder must not find it held.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it, which hands it back to the pool.
    /// </summary>
    protected override DbConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    protected override T Write<T>(Func<DbConnection, DbTransaction, T> work, (int BuildType, string AppVersion)? slot)
    {
        // The write lock is taken at the start, so writers run one after another.
        using var connection = OpenConnection();
        using var transaction = ((SqliteConnection)connection).BeginTransaction(deferred: false);
        var result = work(connection, transaction);
        transaction.Commit();
        if (slot is not null)
        {
            MarkReleasesChanged();
        }

        return result;
    }

    private void MarkReleasesChanged()
    {
        try
        {
            File.WriteAllText(ChangeMarkPath, Guid.NewGuid().ToString("N"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The change is committed; caches elsewhere then see it when their entries expire.
        }
    }

    /// <summary>
    /// SQLite keeps user_version in the file header and a new file reads 0, so both schema steps
    /// are due there; a database at 1 needs only the second.
    /// </summary>
    protected override int ReadSchemaVersion(DbConnection connection, DbTransaction? transaction)
    {
        using var version = Command(connection, transaction, "PRAGMA user_version");
        return Convert.ToInt32(version.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    protected override DbTransaction BeginSchemaChange(DbConnection connection)
    {
        // A new database: the journal mode sticks to the file, and cannot change inside a transaction.
        using (var wal = Command(connection, null, "PRAGMA journal_mode = WAL"))
        {
            wal.ExecuteNonQuery();
        }

        return ((SqliteConnection)connection).BeginTransaction(deferred: false);
    }

    protected override void StampSchemaVersion(DbConnection connection, DbTransaction transaction, int version)
    {
        using var stamp = Command(connection, transaction, $"PRAGMA user_version = {version.ToString(CultureInfo.InvariantCulture)}");
        stamp.ExecuteNonQuery();
    }

    /// <summary>
    /// The batch is all or nothing and runs synchronously, so errors surface from the call itself.
    /// If cancellation is seen before the third of five reports, the first two are rolled back and
    /// the dropped count is not added.
    /// </summary>
    protected override Task WriteReportsAsync(IReadOnlyList<Report> reports, long dropped, CancellationToken cancellationToken) =>
        Task.FromResult(Write(
            (connection, transaction) =>
            {
                using var insert = Command(connection, transaction, $"""
                    INSERT INTO reports ({ReportColumns})
                    VALUES (@receivedAt, @clientAddress, @apiVersion, @buildType, @gameVersion, @lastCode, @lastUid,
                        @message, @messageBytes, @truncated)
                    """);
                // This order must match the indexes 0 to 9 assigned below, while the VALUES list
                // must match ReportColumns. A new column needs all of them changed together.
                var parameters = new[] { "@receivedAt", "@clientAddress", "@apiVersion", "@buildType", "@gameVersion", "@lastCode", "@lastUid", "@message", "@messageBytes", "@truncated" };
                foreach (var name in parameters)
                {
                    // The nulls are placeholders that let the statement be prepared once; each
                    // report then overwrites all ten values.
                    Add(insert, name, DBNull.Value);
                }

                insert.Prepare();
                foreach (var report in reports)
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    insert.Parameters[0].Value = TimeValue(report.ReceivedAt);
                    insert.Parameters[1].Value = report.ClientAddress;
                    insert.Parameters[2].Value = report.ApiVersion;
                    insert.Parameters[3].Value = report.BuildType;
                    insert.Parameters[4].Value = report.GameVersion;
                    insert.Parameters[5].Value = report.LastCode;
                    insert.Parameters[6].Value = report.LastUid;
                    insert.Parameters[7].Value = report.Message;
                    insert.Parameters[8].Value = report.MessageBytes;
                    insert.Parameters[9].Value = report.Truncated;
                    insert.ExecuteNonQuery();
                }

                // Runs even for an empty batch, and in the same transaction, so the count and the
                // rows are committed together.
                AddDroppedCount(connection, transaction, dropped);
                return true;
            },
            slot: null));

    /// <summary>
    /// Converting to UTC gives every value the same offset and width, so comparing the text
    /// compares the times. For example, 14:00 at +02:00 is stored as 12:00:00.0000000+00:00.
    /// </summary>
    protected override object TimeValue(DateTimeOffset time) => time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// GetString throws on NULL, so a nullable column such as rolled_back_at must be tested before
    /// calling this.
    /// </summary>
    protected override DateTimeOffset ReadTime(DbDataReader reader, int ordinal) =>
        DateTimeOffset.Parse(reader.GetString(ordinal), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}
