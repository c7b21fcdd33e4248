namespace Launchpad.Contract;

/// <summary>Response headers a backend may add to a version answer; a player that knows none of them reads the body as always.</summary>
public static class VersionAnswerHeaders
{
    /// <summary>The id of the release the answer names, as the backend numbers them; the player names it in its reports.</summary>
    public const string ReleaseId = "X-Launchpad-Release";

    /// <summary>Set on an answer served from an instance's last known answers while its database cannot be reached: the answer's age in seconds.</summary>
    public const string LastKnown = "X-Launchpad-Last-Known";
}
