namespace Launchpad.Publishing.Releases;

/// <summary>The version configuration that a release hands to the launcher: the values of the ten answer keys.</summary>
public sealed record ReleaseInfo
{
    /// <summary>"serverVersion": the server's version of the game.</summary>
    public required string ServerVersion { get; init; }

    /// <summary>"manifest": the resource manifest's name or address.</summary>
    public string Manifest { get; init; } = "";

    /// <summary>"url": the game's service address.</summary>
    public string Url { get; init; } = "";

    /// <summary>"wss": the game's WebSocket address.</summary>
    public string Wss { get; init; } = "";

    /// <summary>"resVersion": the resource version.</summary>
    public int ResVersion { get; init; }

    /// <summary>"platform": the platform number.</summary>
    public int Platform { get; init; }

    /// <summary>"isAuditing": whether the build is under store review; sent as 1 or 0.</summary>
    public bool IsAuditing { get; init; }

    /// <summary>"asmCore": the content hash of the "Game.Core" package.</summary>
    public required string AsmCore { get; init; }

    /// <summary>"asmMain": the content hash of the "Game.Main" package.</summary>
    public required string AsmMain { get; init; }

    /// <summary>"asmMetas": the content hash of the metadata bundle shipped with the application.</summary>
    public required string AsmMetas { get; init; }
}
