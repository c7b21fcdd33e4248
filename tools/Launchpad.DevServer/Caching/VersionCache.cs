using System.Collections.Concurrent;
using Launchpad.Publishing.Releases;

namespace Launchpad.DevServer.Caching;

/// <summary>The answers of the version query, kept in this instance for a short time and dropped when a release changes.</summary>
/// <remarks>
/// Every start of every device asks; the answer changes only on a publish or a rollback. An entry lives at most
/// <see cref="Lifetime"/>. On PostgreSQL every commit of a release change notifies all instances, which then drop
/// everything, so a rollback reaches them as soon as the notification does; the lifetime bounds how stale an
/// answer can be when a notification is lost (the listening connection was down). Changes made in this
/// process drop the cache at once. With a lifetime of zero nothing is cached.
/// </remarks>
public sealed partial class VersionCache : IAsyncDisposable
{
    /// <summary>The most slots kept; beyond it the cache starts afresh, so odd version texts cannot fill memory.</summary>
    public const int MaxEntries = 10_000;

    private readonly ReleaseStore _releases;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<(int BuildType, string AppVersion), Entry> _entries = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _watcher;
    private long _generation;
    private long _hits;
    private long _misses;
    private int _disposed;

    /// <summary>Creates the cache over a release store and, when the store can, starts listening for changes.</summary>
    public VersionCache(ReleaseStore releases, TimeSpan lifetime, TimeProvider? time = null, ILogger? logger = null)
    {
        _releases = releases ?? throw new ArgumentNullException(nameof(releases));
        ArgumentOutOfRangeException.ThrowIfLessThan(lifetime, TimeSpan.Zero);
        Lifetime = lifetime;
        _time = time ?? TimeProvider.System;
        var log = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        _releases.Changed += Invalidate;
        _watcher = lifetime > TimeSpan.Zero && releases.Store.ReportsReleaseChanges
            ? Task.Run(() => releases.Store.WatchReleasesAsync(
                () =>
                {
                    Invalidate();
                    LogChanged(log);
                },
                _stopping.Token))
            : Task.CompletedTask;
    }

    /// <summary>How long an answer is kept at most.</summary>
    public TimeSpan Lifetime { get; }

    /// <summary>How many lookups were answered from the cache.</summary>
    public long Hits => Interlocked.Read(ref _hits);

    /// <summary>How many lookups went to the database.</summary>
    public long Misses => Interlocked.Read(ref _misses);

    /// <summary>The release that answers a version query (see <see cref="ReleaseStore.FindCurrent"/>), from the cache when it is fresh.</summary>
    public Release? FindCurrent(int buildType, string appVersion)
    {
        if (Lifetime == TimeSpan.Zero)
        {
            return _releases.FindCurrent(buildType, appVersion);
        }

        var now = _time.GetTimestamp();
        var key = (buildType, appVersion);
        var generation = Interlocked.Read(ref _generation);
        if (_entries.TryGetValue(key, out var entry) && entry.Generation == generation && _time.GetElapsedTime(entry.Stamp, now) < Lifetime)
        {
            Interlocked.Increment(ref _hits);
            return entry.Release;
        }

        Interlocked.Increment(ref _misses);
        var release = _releases.FindCurrent(buildType, appVersion);

        // A change while the database was asked leaves the answer unknown; the next lookup asks again.
        if (Interlocked.Read(ref _generation) == generation)
        {
            if (_entries.Count >= MaxEntries)
            {
                _entries.Clear();
            }

            _entries[key] = new Entry(release, now, generation);
        }

        return release;
    }

    /// <summary>Drops every answer; the next lookups ask the database.</summary>
    public void Invalidate()
    {
        Interlocked.Increment(ref _generation);
        _entries.Clear();
    }

    /// <summary>Stops listening for changes.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _releases.Changed -= Invalidate;
        await _stopping.CancelAsync();
        await _watcher;
        _stopping.Dispose();
    }

    [LoggerMessage(EventId = 30, Level = LogLevel.Debug, Message = "Releases changed; version answers dropped")]
    private static partial void LogChanged(ILogger logger);

    private readonly record struct Entry(Release? Release, long Stamp, long Generation);
}
