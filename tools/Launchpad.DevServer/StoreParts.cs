/*
 * Opens the backend's store and builds on it the release store, version cache, report queue and
 * rollout counter, which all end up using that one store. Open is the way in: it checks settings,
 * opens the database, then wires the parts from the store upwards. When the database is
 * unreachable, a ConnectingStore takes its place, so the parts are built the same way and
 * IsConnected tells the difference. DisposeAsync takes the parts down before the store they write
 * to.
 */
using Launchpad.DevServer.Caching;
using Launchpad.DevServer.Reports;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;

namespace Launchpad.DevServer;

/// <summary>The backend's store and what sits on it: the releases, the version cache and the report queue; disposed together.</summary>
internal sealed partial class StoreParts : IAsyncDisposable
{
    private StoreParts(IBackendStore store, ReleaseStore releases, VersionCache cache, ReportStore reports, Rollouts.RolloutCounter counter)
    {
        Counter = counter;
        Store = store;
        Releases = releases;
        Cache = cache;
        Reports = reports;
    }

    public IBackendStore Store { get; }

    public ReleaseStore Releases { get; }

    public VersionCache Cache { get; }

    public ReportStore Reports { get; }

    public Rollouts.RolloutCounter Counter { get; }

    public static StoreParts Open(DevBackendOptions options, BackendFolder folder, ILoggerFactory loggers)
    {
        // Both are checked before anything is opened: the constructors below validate too, but by
        // then the store is open and, for the rollout settings, the report tasks are running.
        options.Reports.Validate();
        options.Rollout.Validate();
        var store = OpenStore(options, folder, loggers.CreateLogger("Launchpad.DevServer.Database"));
        var releases = new ReleaseStore(store);
        var lifetime = options.VersionCacheLifetime ?? DevBackendOptions.DefaultCacheLifetime;
        var cache = new VersionCache(releases, lifetime, options.Time, loggers.CreateLogger("Launchpad.DevServer.VersionCache"), options.LastKnownAnswerLifetime);
        var reports = new ReportStore(store, options.Reports, options.Time, loggers.CreateLogger("Launchpad.DevServer.Reports"));
        var counter = new Rollouts.RolloutCounter(releases, options.Rollout, options.Time, loggers.CreateLogger("Launchpad.DevServer.Rollouts"));
        return new StoreParts(store, releases, cache, reports, counter);
    }

    /// <summary>
    /// 0 until the first DisposeAsync call swaps in 1.
    /// </summary>
    private int _disposed;

    /// <summary>Whether the database has been reached (an instance started in an outage keeps trying).</summary>
    public bool IsConnected => Store is not ConnectingStore connecting || connecting.IsConnected;

    private static IBackendStore OpenStore(DevBackendOptions options, BackendFolder folder, ILogger logger)
    {
        if (options.Database is null)
        {
            // Concerns only the database file in the data folder, so a configured Database skips
            // it.
            CheckDatabaseFile(folder, options.NewDatabase);
        }

        try
        {
            return BackendStore.Open(options.Database, folder);
        }
        catch (Launchpad.Publishing.PublishingException ex) when (BackendStore.IsUnreachable(ex))
        {
            // A fleet restarted with its database must come back by itself: listen now, be ready once the database answers.
            var description = BackendStore.DescribePostgres(options.Database!);
            LogWaiting(logger, description, ex.InnerException!.Message);
            // The delegate repeats the same open call, so a later attempt uses the same settings.
            return new ConnectingStore(() => BackendStore.Open(options.Database, folder), description, logger, options.Time ?? TimeProvider.System);
        }
    }

    /// <summary>Refuses to start afresh where releases are expected: an empty database file, or packages with no database beside them.</summary>
    private static void CheckDatabaseFile(BackendFolder folder, bool newDatabase)
    {
        var file = new FileInfo(folder.DatabasePath);
        if (newDatabase)
        {
            if (file is { Exists: true, Length: 0 })
            {
                // Only a zero-length file is removed; one with content stays, so leaving
                // NewDatabase on does not wipe a database in use.
                file.Delete();
            }

            return;
        }

        // The folder test comes first because enumerating a missing folder throws. A new data
        // folder without asm_ files passes.
        if (!file.Exists && Directory.Exists(folder.AssembliesFolder) && Directory.EnumerateFiles(folder.AssembliesFolder, "asm_*").Any())
        {
            throw new Launchpad.Publishing.PublishingException(
                $"The data folder '{folder.Path}' holds code packages but no database ({BackendFolder.DatabaseFileName}): the releases that name them are gone. " +
                $"Restore {BackendFolder.DatabaseFileName} from a backup; or, to start with no releases, start with --DevServer:NewDatabase=true.");
        }
    }

    [LoggerMessage(EventId = 42, Level = LogLevel.Warning, Message = "The database {Database} cannot be reached ({Reason}); listening, not ready until it answers")]
    private static partial void LogWaiting(ILogger logger, string database, string reason);

    public async ValueTask DisposeAsync()
    {
        // Exchange returns the old value, so one caller sees 0 and goes on; a later or concurrent
        // one sees 1 and returns at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        // Reports and Counter still write their queues to the store here, waiting up to 5 and 10
        // seconds for their writers, so the store must be disposed last.
        await Reports.DisposeAsync();
        await Counter.DisposeAsync();
        await Cache.DisposeAsync();
        Store.Dispose();
    }
}
