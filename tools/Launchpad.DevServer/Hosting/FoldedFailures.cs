using System.Collections.Concurrent;

namespace Launchpad.DevServer.Hosting;

/// <summary>Lets one trace per distinct failure through per interval, and counts the ones folded into it.</summary>
/// <remarks>
/// In an outage every request fails the same way; a trace for each would bury the one line that matters and cost
/// more than the requests. Failures are told apart by their type and message.
/// </remarks>
internal sealed class FoldedFailures(TimeProvider time, TimeSpan? interval = null)
{
    /// <summary>How long one trace stands for every failure like it.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromMinutes(1);

    /// <summary>The most distinct failures remembered; beyond it they start afresh.</summary>
    private const int MaxKinds = 256;

    private readonly TimeSpan _interval = interval ?? DefaultInterval;
    private readonly ConcurrentDictionary<string, Kind> _kinds = new(StringComparer.Ordinal);

    /// <summary>Whether this failure is to be logged now; if so, <paramref name="folded"/> tells how many like it were not since the last trace.</summary>
    public bool ShouldLog(Exception exception, out string folded)
    {
        var key = exception.GetType().FullName + ": " + exception.Message;
        var now = time.GetTimestamp();
        if (_kinds.Count >= MaxKinds && !_kinds.ContainsKey(key))
        {
            _kinds.Clear();
        }

        var kind = _kinds.GetOrAdd(key, _ => new Kind());
        lock (kind)
        {
            if (kind.LoggedAt is { } at && time.GetElapsedTime(at, now) < _interval)
            {
                kind.Folded++;
                folded = "";
                return false;
            }

            folded = kind.Folded == 0 ? "" : $" ({kind.Folded} more like it in the last {_interval.TotalSeconds:0} s)";
            kind.LoggedAt = now;
            kind.Folded = 0;
            return true;
        }
    }

    private sealed class Kind
    {
        public long? LoggedAt { get; set; }

        public long Folded { get; set; }
    }
}
