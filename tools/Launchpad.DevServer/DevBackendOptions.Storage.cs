using Launchpad.DevServer.Reports;
using Launchpad.Publishing;

namespace Launchpad.DevServer;

/// <summary>Where the backend keeps releases and reports, and what lets many instances share them.</summary>
public sealed partial record DevBackendOptions
{
    /// <summary>How long version answers are cached when the store is PostgreSQL and no lifetime is set.</summary>
    public static readonly TimeSpan DefaultPostgresCacheLifetime = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The database: a PostgreSQL connection string ("Host=...;Database=...;Username=...;Password=..."), an SQLite one
    /// ("Data Source=file.db"), or null for the SQLite file in the data folder.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>How error reports are queued, written, kept and limited per client.</summary>
    public ReportOptions Reports { get; init; } = new();

    /// <summary>
    /// How long a version answer may be served from this instance's cache: by default 5 seconds on PostgreSQL (where
    /// every change is also announced to all instances at once) and zero, no cache, on SQLite.
    /// </summary>
    public TimeSpan? VersionCacheLifetime { get; init; }

    /// <summary>Addresses of reverse proxies (nginx) whose X-Forwarded-For header names the real client; none by default.</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>Reads the storage settings of a configuration section: Database, VersionCacheSeconds, TrustedProxies and Reports:*.</summary>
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
            return this with
            {
                Database = string.IsNullOrWhiteSpace(section[nameof(Database)]) ? Database : section[nameof(Database)],
                Reports = reports,
                VersionCacheLifetime = seconds is { } s ? TimeSpan.FromSeconds(s) : VersionCacheLifetime,
                TrustedProxies = proxies.Length > 0 ? proxies : TrustedProxies,
            };
        }
        catch (InvalidOperationException ex)
        {
            throw new PublishingException($"A storage setting is not valid: {ex.Message}{(ex.InnerException is null ? "" : " " + ex.InnerException.Message)}", ex);
        }
    }
}
