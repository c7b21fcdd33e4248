using Launchpad.DevServer.Reports;
using Launchpad.Publishing;

namespace Launchpad.DevServer;

/// <summary>Where the backend keeps releases and reports, and what lets many instances share them.</summary>
public sealed partial record DevBackendOptions
{
    /// <summary>How long version answers are cached when no lifetime is set.</summary>
    public static readonly TimeSpan DefaultCacheLifetime = TimeSpan.FromSeconds(5);

    /// <summary>How long a slot's last answer may stand in for the database when no bound is set.</summary>
    public static readonly TimeSpan DefaultLastKnownAnswerLifetime = TimeSpan.FromMinutes(15);

    /// <summary>
    /// The database: a PostgreSQL connection string ("Host=...;Database=...;Username=...;Password=..."), an SQLite one
    /// ("Data Source=file.db"), or null for the SQLite file in the data folder.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>How error reports are queued, written, kept and limited per client.</summary>
    public ReportOptions Reports { get; init; } = new();

    /// <summary>
    /// How long a version answer may be served from this instance's cache: 5 seconds by default. A change still shows at
    /// once: PostgreSQL announces every change to all instances, and on SQLite the writer touches a file that every
    /// lookup checks. Zero caches nothing.
    /// </summary>
    public TimeSpan? VersionCacheLifetime { get; init; }

    /// <summary>
    /// How old a slot's last answer may be and still be served while the database cannot be reached (15 minutes by
    /// default); a slot never answered gets 503 with Retry-After then. Zero turns last known answers off.
    /// </summary>
    public TimeSpan LastKnownAnswerLifetime { get; init; } = DefaultLastKnownAnswerLifetime;

    /// <summary>Create a new, empty database even where releases are expected (an empty database file, or packages and no database).</summary>
    public bool NewDatabase { get; init; }

    /// <summary>How long a stopping instance keeps answering, not ready, before it stops listening, so health checks route around it first.</summary>
    public TimeSpan DrainDelay { get; init; }

    /// <summary>Addresses or networks ("10.0.0.0/8") of reverse proxies (nginx, a TLS terminator) whose X-Forwarded-For header names the real client; none by default.</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>How many proxy hops of X-Forwarded-For are walked back, each only from a trusted proxy: 1 (nginx alone) by default, 2 for a TLS proxy in front of nginx.</summary>
    public int ForwardedHops { get; init; } = 1;

    /// <summary>Reads the storage settings of a configuration section: Database, VersionCacheSeconds, LastKnownAnswerSeconds, DrainSeconds, TrustedProxies and Reports:*.</summary>
    /// <exception cref="PublishingException">A setting is not of its kind.</exception>
    public DevBackendOptions WithStorageSettings(IConfiguration section)
    {
        ArgumentNullException.ThrowIfNull(section);
        try
        {
            var reports = new ReportOptions();
            section.GetSection(nameof(Reports)).Bind(reports);
            // A list in appsettings.json, or one comma-separated value from the environment.
            string[] proxies = [.. section.GetSection(nameof(TrustedProxies)).GetChildren().Select(c => c.Value).OfType<string>()];
            if (proxies.Length == 0 && section[nameof(TrustedProxies)] is { Length: > 0 } list)
            {
                proxies = list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            }

            var seconds = section.GetValue<double?>("VersionCacheSeconds");
            var lastKnown = section.GetValue<double?>("LastKnownAnswerSeconds");
            var drain = section.GetValue<double?>("DrainSeconds");
            return this with
            {
                Database = string.IsNullOrWhiteSpace(section[nameof(Database)]) ? Database : section[nameof(Database)],
                Reports = reports,
                VersionCacheLifetime = seconds is { } s ? TimeSpan.FromSeconds(s) : VersionCacheLifetime,
                LastKnownAnswerLifetime = lastKnown is { } k ? TimeSpan.FromSeconds(k) : LastKnownAnswerLifetime,
                DrainDelay = drain is { } d ? TimeSpan.FromSeconds(d) : DrainDelay,
                TrustedProxies = proxies.Length > 0 ? proxies : TrustedProxies,
            };
        }
        catch (InvalidOperationException ex)
        {
            throw new PublishingException($"A storage setting is not valid: {ex.Message}{(ex.InnerException is null ? "" : " " + ex.InnerException.Message)}", ex);
        }
    }
}
