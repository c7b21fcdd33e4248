using Launchpad.Contract;

namespace Launchpad.Publishing.Releases;

/// <summary>The version configuration that a release hands to the launcher: the values of the ten answer keys.</summary>
public sealed record ReleaseInfo
{
    /// <summary><see cref="VersionAnswerKeys.ServerVersion"/>: the server's version of the game.</summary>
    public required string ServerVersion { get; init; }

    /// <summary><see cref="VersionAnswerKeys.Manifest"/>: the resource manifest's name or address.</summary>
    public string Manifest { get; init; } = "";

    /// <summary><see cref="VersionAnswerKeys.Url"/>: the game's service address.</summary>
    public string Url { get; init; } = "";

    /// <summary><see cref="VersionAnswerKeys.Wss"/>: the game's WebSocket address.</summary>
    public string Wss { get; init; } = "";

    /// <summary><see cref="VersionAnswerKeys.ResVersion"/>: the resource version.</summary>
    public int ResVersion { get; init; }

    /// <summary><see cref="VersionAnswerKeys.Platform"/>: the platform number.</summary>
    public int Platform { get; init; }

    /// <summary><see cref="VersionAnswerKeys.IsAuditing"/>: whether the build is under store review; sent as 1 or 0.</summary>
    public bool IsAuditing { get; init; }

    /// <summary><see cref="VersionAnswerKeys.AsmCore"/>: the content hash of the "Game.Core" package.</summary>
    public required string AsmCore { get; init; }

    /// <summary><see cref="VersionAnswerKeys.AsmMain"/>: the content hash of the "Game.Main" package.</summary>
    public required string AsmMain { get; init; }

    /// <summary><see cref="VersionAnswerKeys.AsmMetas"/>: the content hash of the metadata bundle shipped with the application.</summary>
    public required string AsmMetas { get; init; }
}
