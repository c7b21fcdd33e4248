/*
 * Stands in for a store while a background task, started by the constructor, tries to open the
 * real one. `ConnectAsync` waits, calls `open` and, on success, publishes the result twice: in
 * `_inner` for the forwarding members and through `_connected` for watchers that wait. Forwarded
 * calls go through `Inner`, which throws until that moment. Disposing cancels the attempts and
 * disposes the store if one was published.
 */
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;

namespace Launchpad.DevServer;

/// <summary>A store whose database could not be reached at start: it keeps trying in the background, and fails every use until it is connected.</summary>
/// <remarks>
/// An instance started during a database outage then listens (live) without being ready, instead of exiting; it
/// becomes ready the moment the database answers, with nobody to restart it.
/// </remarks>
internal sealed partial class ConnectingStore : IBackendStore
{
    /// <summary>
    /// Also the wait before the first attempt; with doubling and the cap the waits run 250 ms, 500
    /// ms, 1 s, 2 s, 4 s, then 5 s each.
    /// </summary>
    private static readonly TimeSpan s_firstRetry = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan s_longestRetry = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Continuations run asynchronously so that a waiting watcher's code does not run inside
    /// `TrySetResult` and hold up the connecting task.
    /// </summary>
    private readonly TaskCompletionSource<IBackendStore> _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _connecting;
    /// <summary>
    /// Null until connected, then set once by the background task; other threads read it, hence the
    /// volatile access.
    /// </summary>
    private IBackendStore? _inner;

    public ConnectingStore(Func<IBackendStore> open, string description, ILogger logger, TimeProvider time)
    {
        Description = description;
        // Comes after `Description` is set, because the task logs it. `open` is synchronous, so it
        // runs on the pool and does not block the constructor.
        _connecting = Task.Run(() => ConnectAsync(open, logger, time, _stopping.Token));
    }

    public string Description { get; }

    /// <summary>Whether the database has been reached.</summary>
    public bool IsConnected => Volatile.Read(ref _inner) is not null;

    public bool ReportsReleaseChanges => true;

    /// <summary>
    /// Gives 0 before the connection instead of throwing, then the connected store's own mark.
    /// </summary>
    public long ReleasesChangeMark => Volatile.Read(ref _inner)?.ReleasesChangeMark ?? 0;

    private IBackendStore Inner => Volatile.Read(ref _inner)
        ?? throw new DatabaseUnavailableException($"The database {Description} has not been reached yet; this instance keeps trying.");

    public Release AddRelease(int buildType, string appVersion, ReleaseInfo info, DateTimeOffset publishedAt, Func<Release, SignedRelease>? sign = null) =>
        Inner.AddRelease(buildType, appVersion, info, publishedAt, sign);

    public Release? FindCurrent(int buildType, string appVersion) => Inner.FindCurrent(buildType, appVersion);

    public IReadOnlyList<Release> ListReleases(int? buildType) => Inner.ListReleases(buildType);

    public Release Rollback(int buildType, string appVersion, DateTimeOffset rolledBackAt, Func<Release, SignedRelease>? sign = null) =>
        Inner.Rollback(buildType, appVersion, rolledBackAt, sign);

    public Release Activate(Release release, DateTimeOffset activatedAt, Func<Release, SignedRelease>? sign = null) => Inner.Activate(release, activatedAt, sign);

    public void AddPatches(IReadOnlyList<PackagePatch> patches, DateTimeOffset madeAt) => Inner.AddPatches(patches, madeAt);

    public IReadOnlyList<PackagePatch> ListPatches(IReadOnlyCollection<string>? toHashes) => Inner.ListPatches(toHashes);

    public Task AddReportsAsync(IReadOnlyList<Report> reports, long dropped, CancellationToken cancellationToken = default) =>
        Inner.AddReportsAsync(reports, dropped, cancellationToken);

    public IReadOnlyList<Report> LatestReports(int? buildType, string? text, int limit) => Inner.LatestReports(buildType, text, limit);

    public ReportCounts CountReports() => Inner.CountReports();

    public int PruneReports(DateTimeOffset now, TimeSpan configuredMaxAge, long configuredMaxRows) =>
        Inner.PruneReports(now, configuredMaxAge, configuredMaxRows);

    public ReportRetention ReadRetention() => Inner.ReadRetention();

    public void SetRetention(ReportRetention retention) => Inner.SetRetention(retention);

    public async Task WatchReleasesAsync(Action changed, CancellationToken cancellationToken)
    {
        IBackendStore inner;
        try
        {
            // Cancelling ends only this caller's wait, not the connection attempts, and the method
            // then returns normally. Before the connection, the caller's token is what ends the
            // wait.
            inner = await _connected.Task.WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        await inner.WatchReleasesAsync(changed, cancellationToken);
    }

    public void Dispose()
    {
        _stopping.Cancel();
        // The token source is disposed only once the connecting task has ended, since its loop and
        // delay still use the token.
        _ = _connecting.ContinueWith(_ => _stopping.Dispose(), TaskScheduler.Default);
        Volatile.Read(ref _inner)?.Dispose();
    }

    private async Task ConnectAsync(Func<IBackendStore> open, ILogger logger, TimeProvider time, CancellationToken stopping)
    {
        var wait = s_firstRetry;
        var failures = new Hosting.FoldedFailures(time);
        for (var attempt = 1; !stopping.IsCancellationRequested; attempt++)
        {
            try
            {
                await Task.Delay(wait, time, stopping);
                var store = open();
                // `open` takes no token, so a stop can arrive while it runs. The new store is not
                // published yet, so it has to be disposed here.
                if (stopping.IsCancellationRequested)
                {
                    store.Dispose();
                    return;
                }

                // Set before `_connected` completes, so a watcher that resumes already finds the
                // store connected.
                Volatile.Write(ref _inner, store);
                _connected.TrySetResult(store);
                LogConnected(logger, Description, attempt);
                return;
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is Launchpad.Publishing.PublishingException || DatabaseUnavailableException.IsOutage(ex))
            {
                if (failures.ShouldLog(ex, out var folded))
                {
                    LogStillWaiting(logger, Description, ex.Message, folded);
                }

                // Doubles whether or not the failure was logged, up to the cap: 2 s becomes 4 s,
                // and 4 s becomes 5 s instead of 8 s.
                wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, s_longestRetry.Ticks));
            }
        }
    }

    [LoggerMessage(EventId = 40, Level = LogLevel.Warning, Message = "Waiting for the database {Database}: {Reason}{Folded}; not ready until it answers")]
    private static partial void LogStillWaiting(ILogger logger, string database, string reason, string folded);

    /// <summary>
    /// The count includes the attempt that succeeded: two failures and then a success log 3.
    /// </summary>
    [LoggerMessage(EventId = 41, Level = LogLevel.Information, Message = "Connected to the database {Database} after {Attempts} attempt(s); ready")]
    private static partial void LogConnected(ILogger logger, string database, int attempts);
}
