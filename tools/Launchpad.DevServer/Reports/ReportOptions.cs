using Launchpad.Publishing;

namespace Launchpad.DevServer.Reports;

/// <summary>How error reports are taken in, written and kept.</summary>
public sealed record ReportOptions
{
    /// <summary>Reports waiting for the database at most; a report that finds the queue full is dropped and counted.</summary>
    public int QueueCapacity { get; init; } = 10_000;

    /// <summary>The most reports written in one transaction.</summary>
    public int BatchSize { get; init; } = 500;

    /// <summary>Reports older than this are deleted, unless the database holds the fleet's own age (set with the packer's retention command).</summary>
    public TimeSpan MaxAge { get; init; } = TimeSpan.FromDays(30);

    /// <summary>The most reports kept, unless the database holds the fleet's own count; the oldest beyond it are deleted.</summary>
    public long MaxRows { get; init; } = 1_000_000;

    /// <summary>How often the retention runs (it also runs at start).</summary>
    public TimeSpan RetentionInterval { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How long the writer waits after a failed write before it tries again; the wait doubles with each try.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How many times a batch is tried before its reports count as dropped (with the default delay, about 15 s of outage).</summary>
    public int WriteAttempts { get; init; } = 5;

    /// <summary>Reports one client address may send per minute; more are answered 429 and not stored. 0 turns the limit off.</summary>
    public int PerClientPerMinute { get; init; } = 60;

    /// <summary>Throws a <see cref="PublishingException"/> naming the first setting that is out of range.</summary>
    public void Validate()
    {
        Check(QueueCapacity >= 1, nameof(QueueCapacity), "at least 1");
        Check(BatchSize >= 1, nameof(BatchSize), "at least 1");
        Check(MaxAge > TimeSpan.Zero, nameof(MaxAge), "a positive time span such as 30.00:00:00");
        Check(MaxRows >= 1, nameof(MaxRows), "at least 1");
        Check(RetentionInterval > TimeSpan.Zero, nameof(RetentionInterval), "a positive time span such as 00:10:00");
        Check(RetryDelay >= TimeSpan.Zero, nameof(RetryDelay), "zero or more");
        Check(WriteAttempts >= 1, nameof(WriteAttempts), "at least 1");
        Check(PerClientPerMinute >= 0, nameof(PerClientPerMinute), "0 (no limit) or more");

        static void Check(bool valid, string name, string expected)
        {
            if (!valid)
            {
                throw new PublishingException($"The report setting {name} must be {expected}.");
            }
        }
    }
}
