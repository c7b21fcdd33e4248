using System.Globalization;
using System.Text;
using Launchpad.Publishing.Storage;

namespace Launchpad.DevServer.Reports;

/// <summary>The error reports of the backend's database, each bounded in size.</summary>
public sealed class ReportStore
{
    /// <summary>The most UTF-8 bytes of a message that are kept; the rest is cut and the report marked.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>The most UTF-8 bytes kept of each other field (versions, account key, player id).</summary>
    public const int MaxFieldBytes = 1024;

    /// <summary>The most reports one query returns.</summary>
    public const int MaxListed = 1000;

    private readonly BackendDatabase _database;
    private readonly TimeProvider _time;

    /// <summary>Opens the report store of a database.</summary>
    public ReportStore(BackendDatabase database, TimeProvider? time = null)
    {
        _database = database ?? throw new ArgumentNullException(nameof(database));
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Stores a report, cutting fields that are too long, and returns it as stored.</summary>
    public Report Add(string clientAddress, string apiVersion, int buildType, string gameVersion, string lastCode, string lastUid, string message)
    {
        var truncated = false;
        var messageBytes = Encoding.UTF8.GetByteCount(message);
        var report = new Report(
            Id: 0,
            ReceivedAt: _time.GetUtcNow(),
            ClientAddress: clientAddress,
            ApiVersion: Cut(apiVersion, MaxFieldBytes, ref truncated),
            BuildType: buildType,
            GameVersion: Cut(gameVersion, MaxFieldBytes, ref truncated),
            LastCode: Cut(lastCode, MaxFieldBytes, ref truncated),
            LastUid: Cut(lastUid, MaxFieldBytes, ref truncated),
            Message: Cut(message, MaxMessageBytes, ref truncated),
            MessageBytes: messageBytes,
            Truncated: false);
        report = report with { Truncated = truncated };

        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO reports (received_at, client_address, api_version, build_type, game_version, last_code, last_uid,
                message, message_bytes, truncated)
            VALUES ($receivedAt, $clientAddress, $apiVersion, $buildType, $gameVersion, $lastCode, $lastUid,
                $message, $messageBytes, $truncated)
            RETURNING id
            """;
        command.Parameters.AddWithValue("$receivedAt", report.ReceivedAt.ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$clientAddress", report.ClientAddress);
        command.Parameters.AddWithValue("$apiVersion", report.ApiVersion);
        command.Parameters.AddWithValue("$buildType", report.BuildType);
        command.Parameters.AddWithValue("$gameVersion", report.GameVersion);
        command.Parameters.AddWithValue("$lastCode", report.LastCode);
        command.Parameters.AddWithValue("$lastUid", report.LastUid);
        command.Parameters.AddWithValue("$message", report.Message);
        command.Parameters.AddWithValue("$messageBytes", report.MessageBytes);
        command.Parameters.AddWithValue("$truncated", report.Truncated ? 1 : 0);
        var id = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        return report with { Id = id };
    }

    /// <summary>The latest reports, newest first, optionally of one build type and containing a text.</summary>
    /// <param name="buildType">Only reports of this build type, if given.</param>
    /// <param name="text">Only reports whose message, player id, account key or game version contain this text (ignoring ASCII case), if given.</param>
    /// <param name="limit">The most reports to return (1 to <see cref="MaxListed"/>).</param>
    public IReadOnlyList<Report> Latest(int? buildType = null, string? text = null, int limit = 100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(limit, MaxListed);

        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_at, client_address, api_version, build_type, game_version, last_code, last_uid,
                message, message_bytes, truncated
            FROM reports
            WHERE ($buildType IS NULL OR build_type = $buildType)
              AND ($pattern IS NULL
                   OR message LIKE $pattern ESCAPE '\' OR last_uid LIKE $pattern ESCAPE '\'
                   OR last_code LIKE $pattern ESCAPE '\' OR game_version LIKE $pattern ESCAPE '\')
            ORDER BY id DESC
            LIMIT $limit
            """;
        command.Parameters.AddWithValue("$buildType", (object?)buildType ?? DBNull.Value);
        command.Parameters.AddWithValue("$pattern", string.IsNullOrEmpty(text) ? DBNull.Value : "%" + EscapeLike(text) + "%");
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        var reports = new List<Report>();
        while (reader.Read())
        {
            reports.Add(new Report(
                Id: reader.GetInt64(0),
                ReceivedAt: DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                ClientAddress: reader.GetString(2),
                ApiVersion: reader.GetString(3),
                BuildType: reader.GetInt32(4),
                GameVersion: reader.GetString(5),
                LastCode: reader.GetString(6),
                LastUid: reader.GetString(7),
                Message: reader.GetString(8),
                MessageBytes: reader.GetInt32(9),
                Truncated: reader.GetInt64(10) != 0));
        }

        return reports;
    }

    /// <summary>Cuts <paramref name="text"/> to at most <paramref name="maxBytes"/> UTF-8 bytes, never inside a character.</summary>
    internal static string Cut(string text, int maxBytes, ref bool truncated)
    {
        if (Encoding.UTF8.GetByteCount(text) <= maxBytes)
        {
            return text;
        }

        truncated = true;
        var bytes = 0;
        var end = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var length = rune.Utf8SequenceLength;
            if (bytes + length > maxBytes)
            {
                break;
            }

            bytes += length;
            end += rune.Utf16SequenceLength;
        }

        return text[..end];
    }

    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("%", "\\%", StringComparison.Ordinal)
            .Replace("_", "\\_", StringComparison.Ordinal);
}
