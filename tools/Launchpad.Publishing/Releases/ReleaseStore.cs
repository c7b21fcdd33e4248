using System.Globalization;
using Launchpad.Publishing.Storage;
using Microsoft.Data.Sqlite;

namespace Launchpad.Publishing.Releases;

/// <summary>The releases of the backend's database: registered by the packer, answered by the backend.</summary>
/// <remarks>
/// Releases are grouped in slots: one build type and one application version (or "*" for any). The newest
/// release of a slot that has not been rolled back is its current one. A version query is answered by the
/// current release of the exact version's slot, else by that of the "*" slot.
/// </remarks>
public sealed class ReleaseStore
{
    private const string Columns = """
        id, build_type, app_version, published_at, server_version, manifest, url, wss,
        res_version, platform, is_auditing, asm_core, asm_main, asm_metas, rolled_back_at
        """;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;

    /// <summary>Opens the release store of a database.</summary>
    public ReleaseStore(BackendDatabase database, TimeProvider? time = null)
    {
        _database = database ?? throw new ArgumentNullException(nameof(database));
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Opens the release store of a data folder, creating its database if needed.</summary>
    public ReleaseStore(BackendFolder folder)
        : this(new BackendDatabase(folder))
    {
    }

    /// <summary>Whether <paramref name="appVersion"/> may name a slot: "*", or 1 to 64 visible characters without spaces.</summary>
    public static bool IsValidAppVersion(string? appVersion) =>
        appVersion is { Length: > 0 and <= 64 } && appVersion.All(c => c > ' ' && c < 0x7f || c > 0xa0 && !char.IsWhiteSpace(c) && !char.IsControl(c));

    /// <summary>Registers a release; it becomes the current one of its slot.</summary>
    public Release Add(int buildType, string appVersion, ReleaseInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        CheckSlot(buildType, appVersion);
        foreach (var (key, hash) in new[] { ("asmCore", info.AsmCore), ("asmMain", info.AsmMain), ("asmMetas", info.AsmMetas) })
        {
            if (!ContentNames.IsValidHash(hash))
            {
                throw new PublishingException($"The {key} hash '{hash}' is not a SHA-256 in lower-case hex.");
            }
        }

        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            INSERT INTO releases (build_type, app_version, published_at, server_version, manifest, url, wss,
                res_version, platform, is_auditing, asm_core, asm_main, asm_metas)
            VALUES ($buildType, $appVersion, $publishedAt, $serverVersion, $manifest, $url, $wss,
                $resVersion, $platform, $isAuditing, $asmCore, $asmMain, $asmMetas)
            RETURNING {Columns}
            """;
        command.Parameters.AddWithValue("$buildType", buildType);
        command.Parameters.AddWithValue("$appVersion", appVersion);
        command.Parameters.AddWithValue("$publishedAt", Now());
        command.Parameters.AddWithValue("$serverVersion", info.ServerVersion);
        command.Parameters.AddWithValue("$manifest", info.Manifest);
        command.Parameters.AddWithValue("$url", info.Url);
        command.Parameters.AddWithValue("$wss", info.Wss);
        command.Parameters.AddWithValue("$resVersion", info.ResVersion);
        command.Parameters.AddWithValue("$platform", info.Platform);
        command.Parameters.AddWithValue("$isAuditing", info.IsAuditing ? 1 : 0);
        command.Parameters.AddWithValue("$asmCore", info.AsmCore);
        command.Parameters.AddWithValue("$asmMain", info.AsmMain);
        command.Parameters.AddWithValue("$asmMetas", info.AsmMetas);
        using var reader = command.ExecuteReader();
        reader.Read();
        return ReadRelease(reader, ReleaseStatus.Current);
    }

    /// <summary>The release that answers a version query: the current one of the exact version, else of "*"; null if neither.</summary>
    public Release? FindCurrent(int buildType, string appVersion)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT {Columns} FROM releases
            WHERE build_type = $buildType AND app_version IN ($appVersion, '*') AND rolled_back_at IS NULL
            ORDER BY app_version = '*', id DESC
            LIMIT 1
            """;
        command.Parameters.AddWithValue("$buildType", buildType);
        command.Parameters.AddWithValue("$appVersion", appVersion);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadRelease(reader, ReleaseStatus.Current) : null;
    }

    /// <summary>All releases, newest first, optionally of one build type only.</summary>
    public IReadOnlyList<Release> List(int? buildType = null)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT {Columns},
                id = (SELECT MAX(c.id) FROM releases c
                      WHERE c.build_type = r.build_type AND c.app_version = r.app_version AND c.rolled_back_at IS NULL) AS is_current
            FROM releases r
            WHERE $buildType IS NULL OR build_type = $buildType
            ORDER BY id DESC
            """;
        command.Parameters.AddWithValue("$buildType", (object?)buildType ?? DBNull.Value);
        using var reader = command.ExecuteReader();
        var releases = new List<Release>();
        while (reader.Read())
        {
            var status = !reader.IsDBNull(14) ? ReleaseStatus.RolledBack
                : reader.GetBoolean(15) ? ReleaseStatus.Current
                : ReleaseStatus.Superseded;
            releases.Add(ReadRelease(reader, status));
        }

        return releases;
    }

    /// <summary>Rolls the current release of a slot back, so that the release before it is current again.</summary>
    /// <returns>The release that is current now.</returns>
    /// <exception cref="PublishingException">The slot has no current release, or none before it; nothing is changed.</exception>
    public Release Rollback(int buildType, string appVersion)
    {
        CheckSlot(buildType, appVersion);
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction();

        var slot = new List<long>(2);
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                SELECT id FROM releases
                WHERE build_type = $buildType AND app_version = $appVersion AND rolled_back_at IS NULL
                ORDER BY id DESC
                LIMIT 2
                """;
            command.Parameters.AddWithValue("$buildType", buildType);
            command.Parameters.AddWithValue("$appVersion", appVersion);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                slot.Add(reader.GetInt64(0));
            }
        }

        var label = $"build type {buildType}, version {appVersion}";
        if (slot.Count == 0)
        {
            throw new PublishingException($"No release of {label} to roll back.");
        }

        if (slot.Count == 1)
        {
            throw new PublishingException($"Release {slot[0]} is the only release of {label}; there is none to go back to. Nothing changed.");
        }

        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE releases SET rolled_back_at = $now WHERE id = $id";
            command.Parameters.AddWithValue("$now", Now());
            command.Parameters.AddWithValue("$id", slot[0]);
            command.ExecuteNonQuery();
        }

        Release current;
        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT {Columns} FROM releases WHERE id = $id";
            command.Parameters.AddWithValue("$id", slot[1]);
            using var reader = command.ExecuteReader();
            reader.Read();
            current = ReadRelease(reader, ReleaseStatus.Current);
        }

        transaction.Commit();
        return current;
    }

    /// <summary>Makes a release the current one of its slot: an earlier one (a rollback to it) or a rolled-back one (a roll forward).</summary>
    /// <remarks>The releases of the slot published after it are marked rolled back; any of them can be made current again the same way.</remarks>
    /// <returns>The release, now current.</returns>
    /// <exception cref="PublishingException">No release has that number; nothing is changed.</exception>
    public Release Activate(long id)
    {
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction();
        Release? target = null;
        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT {Columns} FROM releases WHERE id = $id";
            command.Parameters.AddWithValue("$id", id);
            using var reader = command.ExecuteReader();
            if (reader.Read())
            {
                target = ReadRelease(reader, ReleaseStatus.Current);
            }
        }

        if (target is null)
        {
            throw new PublishingException($"There is no release {id}. Nothing changed.");
        }

        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                UPDATE releases SET rolled_back_at = $now
                WHERE build_type = $buildType AND app_version = $appVersion AND id > $id AND rolled_back_at IS NULL;
                UPDATE releases SET rolled_back_at = NULL WHERE id = $id;
                """;
            command.Parameters.AddWithValue("$now", Now());
            command.Parameters.AddWithValue("$buildType", target.BuildType);
            command.Parameters.AddWithValue("$appVersion", target.AppVersion);
            command.Parameters.AddWithValue("$id", id);
            command.ExecuteNonQuery();
        }

        transaction.Commit();
        return target;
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

    private string Now() => _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    private static Release ReadRelease(SqliteDataReader reader, ReleaseStatus status) => new(
        Id: reader.GetInt64(0),
        BuildType: reader.GetInt32(1),
        AppVersion: reader.GetString(2),
        PublishedAt: DateTimeOffset.Parse(reader.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
        Info: new ReleaseInfo
        {
            ServerVersion = reader.GetString(4),
            Manifest = reader.GetString(5),
            Url = reader.GetString(6),
            Wss = reader.GetString(7),
            ResVersion = reader.GetInt32(8),
            Platform = reader.GetInt32(9),
            IsAuditing = reader.GetInt64(10) != 0,
            AsmCore = reader.GetString(11),
            AsmMain = reader.GetString(12),
            AsmMetas = reader.GetString(13),
        },
        Status: status);
}
