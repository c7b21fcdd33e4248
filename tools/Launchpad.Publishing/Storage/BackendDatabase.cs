using Microsoft.Data.Sqlite;

namespace Launchpad.Publishing.Storage;

/// <summary>The backend's SQLite database of releases and error reports; opening it creates any missing table.</summary>
/// <remarks>
/// The packer and the running backend open the same file from different processes; write-ahead logging
/// lets the backend keep answering while a release is registered.
/// </remarks>
public sealed class BackendDatabase
{
    /// <summary>The schema version this code writes.</summary>
    public const int SchemaVersion = 1;

    private readonly string _connectionString;

    /// <summary>Opens (and, on first use, creates) the database at <paramref name="path"/>.</summary>
    public BackendDatabase(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
        }.ToString();

        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        using var connection = Open();
        CreateSchema(connection);
    }

    /// <summary>Opens the database of a data folder.</summary>
    public BackendDatabase(BackendFolder folder)
        : this(folder.DatabasePath)
    {
    }

    /// <summary>The database file's full path.</summary>
    public string Path { get; }

    /// <summary>Opens a new connection; the caller disposes it.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        using (var version = connection.CreateCommand())
        {
            version.CommandText = "PRAGMA user_version";
            var found = Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (found > SchemaVersion)
            {
                throw new PublishingException(
                    $"The database '{connection.DataSource}' has schema version {found}, newer than this tool's {SchemaVersion}; update the tool.");
            }
        }

        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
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
            PRAGMA user_version = 1;
            """;
        command.ExecuteNonQuery();
    }
}
