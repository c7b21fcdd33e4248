using Launchpad.DevServer.Rollouts;

namespace Launchpad.DevServer;

/// <summary>Staged rollouts and the release console.</summary>
public sealed partial record DevBackendOptions
{
    /// <summary>The host names the backend's pages and the console answer under, besides the loopback names; a list, or one comma-separated value.</summary>
    /// <remarks>A page asked for under another Host is refused, so a name that an attacker points at a loopback address (DNS rebinding) reads nothing.</remarks>
    public IReadOnlyList<string> AllowedHosts { get; init; } = [];

    /// <summary>When the backend halts a release by itself, and how installs are counted.</summary>
    public RolloutOptions Rollout { get; init; } = new();

    /// <summary>Where the keys that protect the console's forms (antiforgery) are kept; by default "console-keys" in the data folder. Give every instance of a fleet the same folder.</summary>
    public string? ConsoleKeysFolder { get; init; }
}
