namespace Game.Launcher;

/// <summary>The steps of a start, in the order the launcher takes them.</summary>
public enum LaunchStep
{
    /// <summary>Checking the build settings and preparing the sandbox.</summary>
    Preparing = 0,

    /// <summary>Asking the platform server for the version configuration.</summary>
    VersionQuery = 1,

    /// <summary>Reading and registering the metadata bundle.</summary>
    Metadata = 2,

    /// <summary>Taking one code package from the cache or the content server, and loading it.</summary>
    Package = 3,

    /// <summary>The game's entry point has been called.</summary>
    Started = 4,

    /// <summary>The start went no further; <see cref="LaunchProgress.FailedStep"/> says where.</summary>
    Failed = 5,
}

/// <summary>One step of a start, as <see cref="GameLauncher.Progress"/> reports it.</summary>
/// <param name="Step">The step the launcher has begun, or <see cref="LaunchStep.Started"/> or <see cref="LaunchStep.Failed"/>.</param>
public sealed record LaunchProgress(LaunchStep Step)
{
    /// <summary>For <see cref="LaunchStep.Package"/>: the package's name ("Game.Core", "Game.Main"); for <see cref="LaunchStep.Failed"/>: the package or bundle the failed step was about, if any.</summary>
    public string? Package { get; init; }

    /// <summary>For <see cref="LaunchStep.Package"/>: true when it is downloaded, false when it comes from the sandbox cache.</summary>
    public bool Download { get; init; }

    /// <summary>How far the update (all downloads of this start) had come when this step was reported; <see cref="GameLauncher.Update"/> has it live.</summary>
    public UpdateProgress Update { get; init; }

    /// <summary>For <see cref="LaunchStep.Failed"/>: the step that failed.</summary>
    public LaunchStep FailedStep { get; init; }

    /// <summary>For <see cref="LaunchStep.Failed"/>: why, in one line.</summary>
    public string? Cause { get; init; }

    /// <summary>For <see cref="LaunchStep.Failed"/>: the whole cause, the messages of the failure and of what lay under it, one per line.</summary>
    public string? Detail { get; init; }
}
