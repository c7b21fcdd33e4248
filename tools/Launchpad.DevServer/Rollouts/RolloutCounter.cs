using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using Launchpad.DevServer.Hosting;
using Launchpad.Publishing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Rollouts;
using Launchpad.Publishing.Storage;

namespace Launchpad.DevServer.Rollouts;

/// <summary>Counts the installs that got, started and failed to start each release, and halts a rollout whose failures pass the threshold.</summary>
/// <remarks>
/// A query or report only puts a sighting in a bounded queue; one writer stores them in batches (each install once
/// per release and kind, in the database, so every instance of a fleet counts into the same figures), then looks at
/// the releases whose counts grew. A release still rolling out whose share of failed starts among the installs that
/// tried it reaches <see cref="RolloutOptions.FailureShare"/>, from <see cref="RolloutOptions.MinInstalls"/> installs
/// on, is halted: every install gets the release before it again.
/// </remarks>
public sealed partial class RolloutCounter : IAsyncDisposable
{
    /// <summary>The name the audit log gives an automatic halt.</summary>
    public const string AutomaticHalt = "automatic halt";

    private const int MaxRemembered = 100_000;

    private readonly IBackendStore _store;
    private readonly ReleaseStore _releases;
    private readonly RolloutOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly FoldedFailures _failures;
    private readonly Channel<Sighting> _queue;
    private readonly ConcurrentDictionary<(long, SightingKind, string), byte> _seen = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _writer;
    private readonly Hosting.QueueProgress _queued = new();
    private long _dropped;
    private (long Stamp, IReadOnlyList<Release> List) _packageIndex = (long.MinValue, []);

    /// <summary>Starts the writer over a store.</summary>
    public RolloutCounter(ReleaseStore releases, RolloutOptions? options = null, TimeProvider? time = null, ILogger? logger = null)
    {
        _releases = releases ?? throw new ArgumentNullException(nameof(releases));
        _store = releases.Store;
        _options = options ?? new RolloutOptions();
        _options.Validate();
        _time = time ?? TimeProvider.System;
        _logger = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        _failures = new FoldedFailures(_time);
        _queue = Channel.CreateBounded<Sighting>(new BoundedChannelOptions(_options.QueueCapacity) { SingleReader = true });
        _writer = Task.Run(() => WriteAsync(_stopping.Token));
    }

    /// <summary>Sightings this instance could not count (queue full, or the write failed).</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Counts an install seen with a release; an invalid install id is not counted.</summary>
    public void See(long releaseId, SightingKind kind, string? installId)
    {
        if (!RolloutBucket.IsValidInstallId(installId))
        {
            return;
        }

        var install = RolloutBucket.StoredForm(installId!);
        if (_seen.Count >= MaxRemembered)
        {
            _seen.Clear();
        }

        // Every start of an install asks again; the database needs to hear of it once.
        if (!_seen.TryAdd((releaseId, kind, install), 0))
        {
            return;
        }

        _queued.Accept();
        if (!_queue.Writer.TryWrite(new Sighting(releaseId, kind, install, _time.GetUtcNow())))
        {
            _seen.TryRemove((releaseId, kind, install), out _);
            Interlocked.Increment(ref _dropped);
            _queued.Settle(1);
        }
    }

    /// <summary>The release a report names: its "release" id when that is a number, else the newest release with its "packages" hashes; null for neither.</summary>
    public long? ResolveRelease(string? release, string? packages)
    {
        if (long.TryParse(release, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0)
        {
            return id;
        }

        if (packages?.Split(',') is not [var core, var main, var metas])
        {
            return null;
        }

        // Reports are rate-limited, and the list changes seldom: a few seconds' copy serves them all.
        var now = _time.GetTimestamp();
        var index = _packageIndex;
        if (index.Stamp == long.MinValue || _time.GetElapsedTime(index.Stamp, now) > TimeSpan.FromSeconds(5))
        {
            index = _packageIndex = (now, _releases.List());
        }

        return index.List.FirstOrDefault(r => r.Info.AsmCore == core && r.Info.AsmMain == main && r.Info.AsmMetas == metas)?.Id;
    }

    /// <summary>Waits until every sighting taken before the call is stored and judged, or the time-out passed.</summary>
    public Task<bool> FlushAsync(TimeSpan timeout, CancellationToken cancellationToken = default) => _queued.FlushAsync(timeout, cancellationToken);

    /// <summary>Halts each given release that is rolling out and whose failures passed the threshold; returns those halted.</summary>
    public IReadOnlyList<long> JudgeReleases(IReadOnlyCollection<long> releaseIds)
    {
        var halted = new List<long>();
        if (releaseIds.Count == 0)
        {
            return halted;
        }

        var figures = _store.CountSightings(releaseIds);
        var rollouts = _store.ListRollouts();
        var now = _time.GetUtcNow();
        foreach (var id in releaseIds)
        {
            var counts = figures.GetValueOrDefault(id);
            if (counts.Tried < _options.MinInstalls || counts.FailureShare < _options.FailureShare)
            {
                continue;
            }

            var release = _store.ListReleases(null).FirstOrDefault(r => r.Id == id);
            var rollout = rollouts.TryGetValue(id, out var recorded) ? recorded : release is null ? null : ReleaseRollout.Full(release);
            if (release is not { Status: ReleaseStatus.Current } || rollout is null || !rollout.IsWatched(now, _options.WatchAfterFull))
            {
                continue;
            }

            var reason = string.Create(
                CultureInfo.InvariantCulture,
                $"{counts.Failed} of {counts.Tried} installs that tried it failed to start ({counts.FailureShare:P1}; the limit is {_options.FailureShare:P1} from {_options.MinInstalls} installs); {counts.Got} got it, at {RolloutBucket.FormatShare(rollout.Share)}");
            try
            {
                _releases.Halt(id, reason, AutomaticHalt);
                halted.Add(id);
                LogHalted(_logger, id, reason);
            }
            catch (PublishingException)
            {
                // Halted or superseded meanwhile, by hand or by another instance.
            }
        }

        return halted;
    }

    /// <summary>Stops the writer after storing what is queued.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        try
        {
            await _writer.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            await _stopping.CancelAsync();
        }

        _stopping.Dispose();
    }

    private async Task WriteAsync(CancellationToken stopping)
    {
        var batch = new List<Sighting>(_options.BatchSize);
        try
        {
            while (await _queue.Reader.WaitToReadAsync(stopping))
            {
                while (batch.Count < _options.BatchSize && _queue.Reader.TryRead(out var sighting))
                {
                    batch.Add(sighting);
                }

                try
                {
                    var grown = await _store.AddSightingsAsync(batch, _options.DistinctInstallsCap, stopping);
                    JudgeReleases(grown);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // Not counted: the figures are a lower bound, and a database outage must not stop the answers.
                    Interlocked.Add(ref _dropped, batch.Count);
                    foreach (var lost in batch)
                    {
                        _seen.TryRemove((lost.ReleaseId, lost.Kind, lost.Install), out _);
                    }

                    if (_failures.ShouldLog(ex, out var folded))
                    {
                        LogWriteFailed(_logger, batch.Count, folded, ex);
                    }
                }

                _queued.Settle(batch.Count);
                batch.Clear();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }


    [LoggerMessage(EventId = 60, Level = LogLevel.Warning, Message = "Release {Release} halted: {Reason}")]
    private static partial void LogHalted(ILogger logger, long release, string reason);

    [LoggerMessage(EventId = 61, Level = LogLevel.Error, Message = "{Count} rollout sightings could not be stored and are not counted{Folded}")]
    private static partial void LogWriteFailed(ILogger logger, int count, string folded, Exception exception);
}
