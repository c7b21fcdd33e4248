using System.Collections.Concurrent;
using Launchpad.DevServer.Hosting;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Rollouts;
using Launchpad.Publishing.Storage;

namespace Launchpad.DevServer.Caching;

/// <summary>What a version lookup found: the slot's releases (null for none), and whether it is a last known answer served while the database is down.</summary>
/// <param name="Serving">The current release of the slot with its rollout and the release the other installs keep, or null when it has none.</param>
/// <param name="LastKnownAge">How old the last known answer is, when the database could not be asked; null for a fresh answer.</param>
public readonly record struct VersionLookup(ServingReleases? Serving, TimeSpan? LastKnownAge)
{
    /// <summary>The release a query without an install id gets: the current one, or while it rolls out the one before it.</summary>
    public Release? Release => Serving?.For(null);

    /// <summary>The release one install gets.</summary>
    public Release? For(string? installId) => Serving?.For(installId);

    /// <summary>Per release of the slot (by id), per package name, the hashes that a patch to that release's version exists from; null when there are none.</summary>
    public IReadOnlyDictionary<long, IReadOnlyDictionary<string, IReadOnlyList<string>>>? Patches { get; init; }

    /// <summary>Per package name, the hashes that a patch to <paramref name="release"/>'s version exists from; null when there are none.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>>? PatchesFor(Release release) =>
        Patches is { } all && all.TryGetValue(release.Id, out var patches) ? patches : null;
}

/// <summary>The answers of the version query, kept in this instance for a short time and dropped when a release changes.</summary>
/// <remarks>
/// Every start of every device asks; the answer changes only on a publish or a rollback. An entry lives at most
/// <see cref="Lifetime"/>. On PostgreSQL every commit of a release change notifies all instances, which then drop
/// everything, so a rollback reaches them as soon as the notification does; the lifetime bounds how stale an
/// answer can be when a notification is lost (the listening connection was down). On SQLite the store's change
/// mark (a file the writer touches) is compared on every lookup, so a publish by the packer shows at once.
/// Changes made in this process drop the cache at once. With a lifetime of zero nothing is cached.
/// Apart from that cache, the last answer given for each slot is kept for <see cref="LastKnownLifetime"/>: while the
/// database cannot be reached it is served instead of an error, so devices keep starting through an outage.
/// </remarks>
public sealed partial class VersionCache : IAsyncDisposable
{
    /// <summary>The most slots kept; beyond it the cache starts afresh, so odd version texts cannot fill memory.</summary>
    public const int MaxEntries = 10_000;

    /// <summary>How long after a failed lookup the database is left alone, so an outage costs one attempt per interval rather than one per query.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    private readonly ReleaseStore _releases;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly FoldedFailures _failures;
    private readonly ConcurrentDictionary<(int BuildType, string AppVersion), Entry> _entries = new();
    private readonly ConcurrentDictionary<(int BuildType, string AppVersion), Entry> _lastKnown = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _watcher;
    private long _generation;
    private long _hits;
    private long _misses;
    private long _lastKnownServed;
    private long _unavailable;
    private long _outageSince = -1;
    private long _nextAttempt;
    private int _disposed;

    /// <summary>Creates the cache over a release store and, when the store can, starts listening for changes.</summary>
    /// <param name="releases">The releases asked on a miss.</param>
    /// <param name="lifetime">How long an answer is served from memory while the database is up; zero caches nothing.</param>
    /// <param name="time">The clock; the system clock by default.</param>
    /// <param name="logger">Where cache drops and outages are logged.</param>
    /// <param name="lastKnownLifetime">How long a slot's last answer may stand in while the database is down; zero turns it off.</param>
    public VersionCache(ReleaseStore releases, TimeSpan lifetime, TimeProvider? time = null, ILogger? logger = null, TimeSpan? lastKnownLifetime = null)
    {
        _releases = releases ?? throw new ArgumentNullException(nameof(releases));
        ArgumentOutOfRangeException.ThrowIfLessThan(lifetime, TimeSpan.Zero);
        Lifetime = lifetime;
        LastKnownLifetime = lastKnownLifetime ?? TimeSpan.Zero;
        ArgumentOutOfRangeException.ThrowIfLessThan(LastKnownLifetime, TimeSpan.Zero);
        _time = time ?? TimeProvider.System;
        _logger = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        _failures = new FoldedFailures(_time);
        _releases.Changed += Invalidate;
        _watcher = lifetime > TimeSpan.Zero && releases.Store.ReportsReleaseChanges
            ? Task.Run(() => releases.Store.WatchReleasesAsync(
                () =>
                {
                    Invalidate();
                    LogChanged(_logger);
                },
                _stopping.Token))
            : Task.CompletedTask;
    }

    /// <summary>How long an answer is kept at most.</summary>
    public TimeSpan Lifetime { get; }

    /// <summary>How long a slot's last answer may be served while the database cannot be reached; zero when that is off.</summary>
    public TimeSpan LastKnownLifetime { get; }

    /// <summary>How many lookups were answered from the cache.</summary>
    public long Hits => Interlocked.Read(ref _hits);

    /// <summary>How many lookups went to the database.</summary>
    public long Misses => Interlocked.Read(ref _misses);

    /// <summary>How many lookups were answered with a last known answer because the database could not be reached.</summary>
    public long LastKnownServed => Interlocked.Read(ref _lastKnownServed);

    /// <summary>How many lookups found the database down and no last known answer for their slot.</summary>
    public long Unavailable => Interlocked.Read(ref _unavailable);

    /// <summary>How long the database has been failing lookups, or null when the last lookup reached it.</summary>
    public TimeSpan? Outage => Interlocked.Read(ref _outageSince) is var since and >= 0 ? _time.GetElapsedTime(since) : null;

    /// <summary>Whether some slot has a last known answer young enough to be served in an outage.</summary>
    public bool HasLastKnownAnswers
    {
        get
        {
            var now = _time.GetTimestamp();
            return LastKnownLifetime > TimeSpan.Zero && _lastKnown.Values.Any(known => _time.GetElapsedTime(known.Stamp, now) < LastKnownLifetime);
        }
    }

    /// <summary>The release that answers a version query (see <see cref="ReleaseStore.FindCurrent"/>), from the cache when it is fresh.</summary>
    /// <exception cref="DatabaseUnavailableException">The database cannot be reached and the slot has no last known answer young enough.</exception>
    public Release? FindCurrent(int buildType, string appVersion) => Lookup(buildType, appVersion).Release;

    /// <summary>The release that answers a version query, and whether it is a last known answer standing in for the database.</summary>
    /// <exception cref="DatabaseUnavailableException">The database cannot be reached and the slot has no last known answer young enough.</exception>
    public VersionLookup Lookup(int buildType, string appVersion)
    {
        var now = _time.GetTimestamp();
        var key = (buildType, appVersion);
        var generation = Interlocked.Read(ref _generation);
        var mark = _releases.Store.ReleasesChangeMark;
        if (Lifetime > TimeSpan.Zero && _entries.TryGetValue(key, out var entry) && entry.Generation == generation && entry.Mark == mark
            && _time.GetElapsedTime(entry.Stamp, now) < Lifetime)
        {
            Interlocked.Increment(ref _hits);
            return new VersionLookup(entry.Serving, null) { Patches = entry.Patches };
        }

        // Within an outage the database is asked once per interval, not by every query.
        if (Interlocked.Read(ref _outageSince) >= 0 && now < Interlocked.Read(ref _nextAttempt))
        {
            return LastKnown(key, now, null);
        }

        Interlocked.Increment(ref _misses);
        ServingReleases? release;
        IReadOnlyDictionary<long, IReadOnlyDictionary<string, IReadOnlyList<string>>>? patches;
        try
        {
            release = _releases.FindServing(buildType, appVersion);
            patches = PatchesTo(release);
        }
        catch (Exception ex) when (DatabaseUnavailableException.IsOutage(ex))
        {
            Interlocked.CompareExchange(ref _outageSince, now, -1);
            Interlocked.Exchange(ref _nextAttempt, now + (long)(RetryInterval.TotalSeconds * _time.TimestampFrequency));
            if (_failures.ShouldLog(ex, out var folded))
            {
                LogLookupFailed(_logger, folded, ex);
            }

            return LastKnown(key, now, ex);
        }

        if (Interlocked.Exchange(ref _outageSince, -1) is var since and >= 0)
        {
            LogRecovered(_logger, _time.GetElapsedTime(since, now).TotalSeconds);
        }

        if (LastKnownLifetime > TimeSpan.Zero)
        {
            Keep(_lastKnown, key, new Entry(release, patches, now, generation, mark));
        }

        // A change while the database was asked leaves the answer unknown; the next lookup asks again.
        if (Lifetime > TimeSpan.Zero && Interlocked.Read(ref _generation) == generation)
        {
            Keep(_entries, key, new Entry(release, patches, now, generation, mark));
        }

        return new VersionLookup(release, null) { Patches = patches };
    }

    /// <summary>Drops every cached answer; the next lookups ask the database. The last known answers stay for an outage.</summary>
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

    private VersionLookup LastKnown((int BuildType, string AppVersion) key, long now, Exception? failure)
    {
        // Bounded by the answer's age: nothing older than the bound stands in, however the outage goes.
        if (LastKnownLifetime > TimeSpan.Zero && _lastKnown.TryGetValue(key, out var known) && _time.GetElapsedTime(known.Stamp, now) < LastKnownLifetime)
        {
            Interlocked.Increment(ref _lastKnownServed);
            return new VersionLookup(known.Serving, _time.GetElapsedTime(known.Stamp, now)) { Patches = known.Patches };
        }

        Interlocked.Increment(ref _unavailable);
        const string Message = "The database cannot be reached and this instance has no answer for this build type and version yet.";
        throw failure is null ? new DatabaseUnavailableException(Message) : new DatabaseUnavailableException(Message, failure);
    }

    // Only patches that make the versions a release of the slot names: a device holding any other version downloads the package.
    private IReadOnlyDictionary<long, IReadOnlyDictionary<string, IReadOnlyList<string>>>? PatchesTo(ServingReleases? serving)
    {
        if (serving is null)
        {
            return null;
        }

        Release[] releases = serving.Stable is { } stable ? [serving.Head, stable] : [serving.Head];
        var listed = _releases.ListPatches(releases.SelectMany(r => new[] { r.Info.AsmCore, r.Info.AsmMain }).Distinct(StringComparer.Ordinal).ToArray());
        var all = new Dictionary<long, IReadOnlyDictionary<string, IReadOnlyList<string>>>();
        foreach (var release in releases)
        {
            var targets = new Dictionary<string, string>(StringComparer.Ordinal) { ["Game.Core"] = release.Info.AsmCore, ["Game.Main"] = release.Info.AsmMain };
            var bases = listed
                .Where(p => targets.TryGetValue(p.Package, out var target) && string.Equals(target, p.ToHash, StringComparison.Ordinal))
                .GroupBy(p => p.Package, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => (IReadOnlyList<string>)g.Select(p => p.FromHash).Distinct(StringComparer.Ordinal).ToArray(), StringComparer.Ordinal);
            if (bases.Count > 0)
            {
                all[release.Id] = bases;
            }
        }

        return all.Count == 0 ? null : all;
    }

    private static void Keep(ConcurrentDictionary<(int BuildType, string AppVersion), Entry> entries, (int BuildType, string AppVersion) key, Entry entry)
    {
        if (entries.Count >= MaxEntries && !entries.ContainsKey(key))
        {
            entries.Clear();
        }

        entries[key] = entry;
    }

    [LoggerMessage(EventId = 30, Level = LogLevel.Debug, Message = "Releases changed; version answers dropped")]
    private static partial void LogChanged(ILogger logger);

    [LoggerMessage(EventId = 31, Level = LogLevel.Error, Message = "The database cannot be reached; version queries are answered from last known answers where there are any{Folded}")]
    private static partial void LogLookupFailed(ILogger logger, string folded, Exception exception);

    [LoggerMessage(EventId = 32, Level = LogLevel.Warning, Message = "The database answers again after {Seconds:0.0} s; version answers come from it again")]
    private static partial void LogRecovered(ILogger logger, double seconds);

    // One entry per slot holds both sides of a rollout; which side an install is on is decided per query, from its id.
    private readonly record struct Entry(ServingReleases? Serving, IReadOnlyDictionary<long, IReadOnlyDictionary<string, IReadOnlyList<string>>>? Patches, long Stamp, long Generation, long Mark);
}
