using Launchpad.Contract;

namespace Game.Launcher;

/// <summary>The version configuration of this build, handed to the downloaded game; written once by the version query.</summary>
/// <remarks>Every field holds its zero value until the version query has written it.</remarks>
public static class PlatformSettings
{
    /// <summary>The build type: the first byte of the packaged build mark, 0 to 255.</summary>
    public static int BuildType;

    /// <summary>The server's version of the game (<see cref="VersionAnswerKeys.ServerVersion"/>), not the application's own version.</summary>
    public static string? GameVersion;

    /// <summary>The resource version.</summary>
    public static int ResVersion;

    /// <summary>Whether the build is under store review.</summary>
    public static bool IsAuditing;

    /// <summary>The manifest named by the platform server.</summary>
    public static string? Manifest;

    /// <summary>The platform number.</summary>
    public static int Platform;

    /// <summary>The game's service address.</summary>
    public static string? Url;

    /// <summary>The game's WebSocket address.</summary>
    public static string? Wss;
}
