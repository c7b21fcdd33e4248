using Launchpad.Publishing;

namespace Launchpad.DevServer.Rollouts;

/// <summary>When a rolling-out release is halted by the backend, and how many installs are counted.</summary>
public sealed record RolloutOptions
{
    /// <summary>The fewest distinct installs that must have tried a release (started it or failed to) before it may be halted.</summary>
    public int MinInstalls { get; init; } = 50;

    /// <summary>The share of those installs whose start failed (0 to 1) at which the release is halted.</summary>
    public double FailureShare { get; init; } = 0.05;

    /// <summary>How long after a release reached every install it is still watched.</summary>
    public TimeSpan WatchAfterFull { get; init; } = TimeSpan.FromDays(1);

    /// <summary>The most distinct installs counted per release and kind (got, started, failed); beyond it the figure stays at the cap.</summary>
    public int DistinctInstallsCap { get; init; } = 100_000;

    /// <summary>Sightings waiting in memory for the database; one that finds the queue full is not counted.</summary>
    public int QueueCapacity { get; init; } = 10_000;

    /// <summary>The most sightings written in one transaction.</summary>
    public int BatchSize { get; init; } = 500;

    /// <summary>Throws a <see cref="PublishingException"/> naming the first setting out of range.</summary>
    public void Validate()
    {
        Check(MinInstalls >= 1, nameof(MinInstalls), "at least 1");
        Check(FailureShare is > 0 and <= 1, nameof(FailureShare), "more than 0 and at most 1 (0.05 is 5 %)");
        Check(WatchAfterFull >= TimeSpan.Zero, nameof(WatchAfterFull), "zero or more, such as 1.00:00:00");
        Check(DistinctInstallsCap >= 1, nameof(DistinctInstallsCap), "at least 1");
        Check(QueueCapacity >= 1, nameof(QueueCapacity), "at least 1");
        Check(BatchSize >= 1, nameof(BatchSize), "at least 1");

        static void Check(bool valid, string name, string expected)
        {
            if (!valid)
            {
                throw new PublishingException($"The rollout setting {name} must be {expected}.");
            }
        }
    }
}
