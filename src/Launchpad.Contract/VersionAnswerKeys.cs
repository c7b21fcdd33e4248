namespace Launchpad.Contract;

/// <summary>The ten keys of the version answer, a JSON object that the platform server sends.</summary>
public static class VersionAnswerKeys
{
    /// <summary>The server's version of the game, a text.</summary>
    public const string ServerVersion = "serverVersion";

    /// <summary>The resource manifest's name or address, a text.</summary>
    public const string Manifest = "manifest";

    /// <summary>The game's service address, a text.</summary>
    public const string Url = "url";

    /// <summary>The game's WebSocket address, a text.</summary>
    public const string Wss = "wss";

    /// <summary>The resource version, a 32-bit integer.</summary>
    public const string ResVersion = "resVersion";

    /// <summary>The platform number, a 32-bit integer.</summary>
    public const string Platform = "platform";

    /// <summary>Whether the build is under store review: 1 when it is, 0 when not.</summary>
    public const string IsAuditing = "isAuditing";

    /// <summary>The content hash of the "Game.Core" package.</summary>
    public const string AsmCore = "asmCore";

    /// <summary>The content hash of the "Game.Main" package.</summary>
    public const string AsmMain = "asmMain";

    /// <summary>The content hash of the metadata bundle the application ships.</summary>
    public const string AsmMetas = "asmMetas";

    /// <summary>An added key: per package name, the hashes of the earlier versions a patch to this one exists from.</summary>
    /// <remarks>Not one of the ten: a peer that follows the original answer ignores it. It is inside the signed body.</remarks>
    public const string Patches = "asmPatches";

    /// <summary>All ten keys, in the order the launcher reads them.</summary>
    public static IReadOnlyList<string> All { get; } =
        [ServerVersion, Manifest, Url, Wss, ResVersion, Platform, IsAuditing, AsmCore, AsmMain, AsmMetas];
}
