using System.Text;
using System.Threading.Channels;
using Launchpad.Publishing.Storage;

namespace Launchpad.DevServer.Reports;

/// <summary>The error reports: taken in without waiting for the database, written in batches, bounded in size, age and count.</summary>
/// <remarks>
/// <see cref="TryAdd"/> only puts the report in a bounded queue in memory, so a slow or unreachable database never
/// holds up a request. A single writer drains the queue in batches. A report that finds the queue full, or whose
/// batch fails to write, is lost and counted; the count goes to the database with the next batch, so the report
/// pages of every instance show it. Retention (age and row count) is enforced after start and then periodically.
/// </remarks>
public sealed partial class ReportStore : IAsyncDisposable
{
    /// <summary>The most UTF-8 bytes of a message that are kept; the rest is cut and the report marked.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>The most UTF-8 bytes kept of each other field (versions, account key, player id).</summary>
    public const int MaxFieldBytes = 1024;

    /// <summary>The most reports one query returns.</summary>
    public const int MaxListed = 1000;

    private readonly IBackendStore _store;
    private readonly ReportOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly Channel<Report> _queue;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _writer;
    private readonly Task _retention;
    private readonly Hosting.FoldedFailures _failures;
    private readonly Hosting.QueueProgress _queued = new();
    private long _droppedUnsaved;
    private long _droppedHere;

    /// <summary>Starts the queue's writer and the retention over a store.</summary>
    public ReportStore(IBackendStore store, ReportOptions? options = null, TimeProvider? time = null, ILogger? logger = null)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _options = options ?? new ReportOptions();
        _options.Validate();
        _time = time ?? TimeProvider.System;
        _logger = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        _failures = new Hosting.FoldedFailures(_time);
        _queue = Channel.CreateBounded<Report>(new BoundedChannelOptions(_options.QueueCapacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
        });
        _writer = Task.Run(() => WriteAsync(_stopping.Token));
        _retention = Task.Run(() => KeepRetentionAsync(_stopping.Token));
    }

    /// <summary>Reports lost by this instance since it started, because the queue was full or a write failed.</summary>
    public long DroppedHere => Interlocked.Read(ref _droppedHere);

    /// <summary>Reports taken in and not yet written or dropped.</summary>
    public long Pending => _queued.Pending;

    /// <summary>Queues a report, cutting fields that are too long; false when the queue was full and the report was dropped.</summary>
    public bool TryAdd(string clientAddress, string apiVersion, int buildType, string gameVersion, string lastCode, string lastUid, string message)
    {
        var truncated = false;
        var report = new Report(
            Id: 0,
            ReceivedAt: _time.GetUtcNow(),
            ClientAddress: Cut(clientAddress, MaxFieldBytes, ref truncated),
            ApiVersion: Cut(apiVersion, MaxFieldBytes, ref truncated),
            BuildType: buildType,
            GameVersion: Cut(gameVersion, MaxFieldBytes, ref truncated),
            LastCode: Cut(lastCode, MaxFieldBytes, ref truncated),
            LastUid: Cut(lastUid, MaxFieldBytes, ref truncated),
            Message: Cut(message, MaxMessageBytes, ref truncated),
            MessageBytes: Encoding.UTF8.GetByteCount(message),
            Truncated: false);
        report = report with { Truncated = truncated };

        _queued.Accept();
        if (_queue.Writer.TryWrite(report))
        {
            return true;
        }

        Interlocked.Increment(ref _droppedUnsaved);
        Interlocked.Increment(ref _droppedHere);
        _queued.Settle(1);
        return false;
    }

    /// <summary>Waits until every report queued before the call has been written or dropped, or the time-out passed.</summary>
    /// <returns>Whether the queue caught up in time.</returns>
    public Task<bool> FlushAsync(TimeSpan timeout, CancellationToken cancellationToken = default) => _queued.FlushAsync(timeout, cancellationToken);

    /// <summary>The latest stored reports, newest first, after this instance's queue has been written (waiting at most a second).</summary>
    /// <param name="buildType">Only reports of this build type, if given.</param>
    /// <param name="text">Only reports whose message, player id, account key or game version contain this text (ignoring case), if given.</param>
    /// <param name="limit">The most reports to return (1 to <see cref="MaxListed"/>).</param>
    /// <param name="cancellationToken">Ends the wait.</param>
    public async Task<IReadOnlyList<Report>> LatestAsync(int? buildType = null, string? text = null, int limit = 100, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(limit, MaxListed);
        await FlushAsync(TimeSpan.FromSeconds(1), cancellationToken);
        return _store.LatestReports(buildType, text, limit);
    }

    /// <summary>Stored reports, and reports lost before storage by all instances (those not yet counted in the database included).</summary>
    public ReportCounts Counts()
    {
        var counts = _store.CountReports();
        return counts with { Dropped = counts.Dropped + Interlocked.Read(ref _droppedUnsaved) };
    }

    /// <summary>Deletes reports older than the retention age, then the oldest beyond the most kept: the database's setting, else this instance's.</summary>
    /// <returns>How many were deleted.</returns>
    public int EnforceRetention() => _store.PruneReports(_time.GetUtcNow(), _options.MaxAge, _options.MaxRows);

    /// <summary>Writes what is queued (for a few seconds at most), then stops the writer.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!_queue.Writer.TryComplete())
        {
            return;
        }

        try
        {
            await _writer.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (TimeoutException)
        {
            LogGaveUp(_logger, Pending);
        }

        await _stopping.CancelAsync();
        try
        {
            await Task.WhenAll(_writer, _retention);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            LogStopFailed(_logger, ex);
        }

        _stopping.Dispose();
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

    private async Task WriteAsync(CancellationToken stopping)
    {
        var reader = _queue.Reader;
        var batch = new List<Report>(_options.BatchSize);
        try
        {
            while (await reader.WaitToReadAsync(stopping))
            {
                batch.Clear();
                while (batch.Count < _options.BatchSize && reader.TryRead(out var report))
                {
                    batch.Add(report);
                }

                if (!await WriteBatchAsync(batch, stopping))
                {
                    Interlocked.Add(ref _droppedUnsaved, batch.Count);
                    Interlocked.Add(ref _droppedHere, batch.Count);
                }

                _queued.Settle(batch.Count);
            }

            // Drops counted after the last batch still belong in the database.
            if (Interlocked.Exchange(ref _droppedUnsaved, 0) is var last and > 0)
            {
                await _store.AddReportsAsync([], last, stopping);
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    /// <summary>Writes one batch, trying again (bounded, with a growing wait) while the database fails; false once it gave up.</summary>
    private async Task<bool> WriteBatchAsync(List<Report> batch, CancellationToken stopping)
    {
        var wait = _options.RetryDelay;
        for (var attempt = 1; ; attempt++)
        {
            var dropped = Interlocked.Exchange(ref _droppedUnsaved, 0);
            try
            {
                await _store.AddReportsAsync(batch, dropped, stopping);
                return true;
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                Interlocked.Add(ref _droppedUnsaved, dropped);
                if (attempt >= _options.WriteAttempts)
                {
                    if (_failures.ShouldLog(ex, out var folded))
                    {
                        LogWriteFailed(_logger, batch.Count, attempt, folded, ex);
                    }

                    await Task.Delay(_options.RetryDelay, _time, stopping);
                    return false;
                }

                await Task.Delay(wait, _time, stopping);
                wait *= 2;
            }
        }
    }

    private async Task KeepRetentionAsync(CancellationToken stopping)
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                try
                {
                    if (EnforceRetention() is var deleted and > 0)
                    {
                        LogPruned(_logger, deleted);
                    }
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    if (_failures.ShouldLog(ex, out _))
                    {
                        LogPruneFailed(_logger, ex);
                    }
                }

                await Task.Delay(_options.RetentionInterval, _time, stopping);
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }


    [LoggerMessage(EventId = 20, Level = LogLevel.Error, Message = "{Count} error report(s) could not be written in {Attempts} tries and are lost{Folded}")]
    private static partial void LogWriteFailed(ILogger logger, int count, int attempts, string folded, Exception exception);

    [LoggerMessage(EventId = 21, Level = LogLevel.Information, Message = "Retention deleted {Count} old error report(s)")]
    private static partial void LogPruned(ILogger logger, int count);

    [LoggerMessage(EventId = 22, Level = LogLevel.Warning, Message = "Retention of error reports failed; trying again later")]
    private static partial void LogPruneFailed(ILogger logger, Exception exception);

    [LoggerMessage(EventId = 23, Level = LogLevel.Warning, Message = "Stopped with {Count} error report(s) still unwritten")]
    private static partial void LogGaveUp(ILogger logger, long count);

    [LoggerMessage(EventId = 24, Level = LogLevel.Warning, Message = "The error report writer failed while stopping")]
    private static partial void LogStopFailed(ILogger logger, Exception exception);
}
