/*
 * Opens the backend's store and builds the release store, version cache and report store over it,
 * then owns them until disposal. Open is the way in, as the constructor is private, and
 * DisposeAsync closes the parts in reverse of that dependency.
 */
using Launchpad.DevServer.Caching;
using Launchpad.DevServer.Reports;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;

namespace Launchpad.DevServer;

/// <summary>The backend's store and what sits on it: the releases, the version cache and the report queue; disposed together.</summary>
internal sealed class StoreParts : IAsyncDisposable
{
    private StoreParts(IBackendStore store, ReleaseStore releases, VersionCache cache, ReportStore reports)
    {
        Store = store;
        Releases = releases;
        Cache = cache;
        Reports = reports;
    }

    public IBackendStore Store { get; }

    public ReleaseStore Releases { get; }

    public VersionCache Cache { get; }

    public ReportStore Reports { get; }

    public static StoreParts Open(DevBackendOptions options, BackendFolder folder, ILoggerFactory loggers)
    {
        // Checked before the store is opened, so bad report options fail while there is nothing to
        // close.
        options.Reports.Validate();
        var store = BackendStore.Open(options.Database, folder);
        var releases = new ReleaseStore(store);
        // A configured lifetime wins, even zero. Without one, a store that reports release changes
        // gets the default and any other gets zero.
        var lifetime = options.VersionCacheLifetime
            ?? (store.ReportsReleaseChanges ? DevBackendOptions.DefaultPostgresCacheLifetime : TimeSpan.Zero);
        var cache = new VersionCache(releases, lifetime, options.Time, loggers.CreateLogger("Launchpad.DevServer.VersionCache"));
        var reports = new ReportStore(store, options.Reports, options.Time, loggers.CreateLogger("Launchpad.DevServer.Reports"));
        return new StoreParts(store, releases, cache, reports);
    }

    private int _disposed;

    public async ValueTask DisposeAsync()
    {
        // The exchange lets one caller through, even when two dispose at once.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        // The store goes last because the reports and the cache were built on it.
        await Reports.DisposeAsync();
        await Cache.DisposeAsync();
        Store.Dispose();
    }
}
