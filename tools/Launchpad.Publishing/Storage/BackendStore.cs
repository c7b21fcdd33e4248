using System.Data.Common;

namespace Launchpad.Publishing.Storage;

/// <summary>What opening a store may do to the database's schema.</summary>
public enum SchemaAccess
{
    /// <summary>Create the schema, or upgrade an older one: the backend's start and the commands that publish.</summary>
    CreateOrUpgrade,

    /// <summary>Upgrade an older schema but create none: where there is none, the store holds nothing to change.</summary>
    UpgradeOnly,

    /// <summary>Change nothing: a database without the schema reads as empty, one with an older schema is refused.</summary>
    ReadOnly,
}

/// <summary>Opens the backend's store named by a connection setting.</summary>
public static class BackendStore
{
    /// <summary>The environment variable that names the database when no setting or option does.</summary>
    public const string EnvironmentVariable = "LAUNCHPAD_DATABASE";

    /// <summary>The schema version this code writes; an older database is upgraded to it when opened, a newer one refused.</summary>
    public const int SchemaVersion = 7;

    /// <summary>Whether a connection setting names a PostgreSQL database (it has a "Host" or "Server" key) rather than an SQLite file.</summary>
    public static bool IsPostgres(string? connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            return false;
        }

        var builder = new DbConnectionStringBuilder();
        try
        {
            builder.ConnectionString = connectionString;
        }
        catch (ArgumentException ex)
        {
            throw new PublishingException($"The database setting is not a connection string: {ex.Message}", ex);
        }

        return builder.ContainsKey("Host") || builder.ContainsKey("Server");
    }

    /// <summary>Opens the store, creating or upgrading its schema as far as <paramref name="access"/> allows.</summary>
    /// <param name="connectionString">
    /// A PostgreSQL connection string ("Host=...;Database=...;Username=..."), an SQLite one ("Data Source=file.db"),
    /// or null for the SQLite database of <paramref name="folder"/>.
    /// </param>
    /// <param name="folder">The data folder whose database is the default.</param>
    /// <param name="access">What opening may do to the schema; a reading command changes nothing.</param>
    /// <exception cref="PublishingException">
    /// The database cannot be reached, has a schema newer than this code, or (read only) one older than it.
    /// </exception>
    public static IBackendStore Open(string? connectionString, BackendFolder folder, SchemaAccess access = SchemaAccess.CreateOrUpgrade)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            return new SqliteBackendStore(folder.DatabasePath, access);
        }

        if (IsPostgres(connectionString))
        {
            return new PostgresBackendStore(connectionString, access);
        }

        var sqlite = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return sqlite.TryGetValue("Data Source", out var path) && path is string { Length: > 0 } file
            ? new SqliteBackendStore(file, access)
            : throw new PublishingException("The database setting names neither a PostgreSQL host (Host=...) nor an SQLite file (Data Source=...).");
    }

    /// <summary>
    /// Whether <see cref="Open"/> failed only because a PostgreSQL database could not be reached (down, starting, refusing
    /// connections): a backend may wait for it. A wrong password, a missing database or a newer schema is not such a failure.
    /// </summary>
    public static bool IsUnreachable(Exception exception) =>
        exception is PublishingException { InnerException: { } inner } && PostgresBackendStore.IsUnreachable(inner);

    /// <summary>The database a PostgreSQL connection string names, for messages; never its password.</summary>
    public static string DescribePostgres(string connectionString) =>
        PostgresBackendStore.Describe(new Npgsql.NpgsqlConnectionStringBuilder(connectionString));

    /// <summary>The setting of the environment variable <see cref="EnvironmentVariable"/>, or null.</summary>
    public static string? FromEnvironment() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } value && !string.IsNullOrWhiteSpace(value) ? value : null;
}
