namespace Launchpad.Publishing.Rollouts;

/// <summary>What a device told the backend about a release.</summary>
public enum SightingKind
{
    /// <summary>The release was the answer to its version query.</summary>
    Got = 0,

    /// <summary>Its first start of the release's set succeeded.</summary>
    Started = 1,

    /// <summary>A start failed in the release's code.</summary>
    StartFailed = 2,
}

/// <summary>One install seen with a release.</summary>
/// <param name="ReleaseId">The release.</param>
/// <param name="Kind">What was seen.</param>
/// <param name="Install">The install, in its stored form (<see cref="RolloutBucket.StoredForm"/>).</param>
/// <param name="At">When.</param>
public readonly record struct Sighting(long ReleaseId, SightingKind Kind, string Install, DateTimeOffset At);

/// <summary>Distinct installs per kind of sighting of one release, each counted up to the store's cap.</summary>
/// <param name="Got">Installs that were answered with it.</param>
/// <param name="Started">Installs that started it.</param>
/// <param name="Failed">Installs whose start of it failed.</param>
public readonly record struct RolloutFigures(long Got, long Started, long Failed)
{
    /// <summary>The installs that tried to start it.</summary>
    public long Tried => Started + Failed;

    /// <summary>The share of installs that tried and failed, 0 to 1.</summary>
    public double FailureShare => Tried == 0 ? 0 : (double)Failed / Tried;
}

/// <summary>The installs first seen in one hour, for the plot.</summary>
/// <param name="Hour">The start of the hour (UTC).</param>
/// <param name="Figures">The installs first seen in it, per kind.</param>
public readonly record struct TallyPoint(DateTimeOffset Hour, RolloutFigures Figures);
