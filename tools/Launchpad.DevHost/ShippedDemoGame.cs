using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Releases;
using Launchpad.Contract;

namespace Launchpad.DevHost;

/// <summary>The demo game and the metadata bundle that ship in the development host's folder, ready to publish.</summary>
/// <param name="Folder">The host's folder, which runs the player: the demo game is in "DemoGame", the bundle in "StreamingAssets".</param>
internal sealed record ShippedDemoGame(string Folder)
{
    /// <summary>The demo game beside this host.</summary>
    public static ShippedDemoGame OfThisHost { get; } = new(AppContext.BaseDirectory);

    public string CoreAssembly => Path.Combine(Folder, "DemoGame", "Game.Core.dll");

    public string MainAssembly => Path.Combine(Folder, "DemoGame", "Game.Main.dll");

    public string Metadata => Path.Combine(Folder, "StreamingAssets", ContentFiles.MetadataBundle);

    /// <summary>The hash of the shipped metadata bundle, as the packer names it.</summary>
    /// <remarks>
    /// Hashing the 9.5 MB bundle took tens of milliseconds of every start, before the window opened. The hash is kept
    /// in a note in <paramref name="backendFolder"/> with the file's length and time of change, and taken from there
    /// while both are the same.
    /// </remarks>
    public string MetadataHash(string backendFolder)
    {
        var file = new FileInfo(Metadata);
        var stamp = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{file.Length} {file.LastWriteTimeUtc.Ticks} ");
        var note = Path.Combine(backendFolder, MetadataHashNote);
        if (File.Exists(note) && File.ReadAllText(note) is var known && known.StartsWith(stamp, StringComparison.Ordinal)
            && known[stamp.Length..] is { Length: 64 } noted && noted.All(char.IsAsciiHexDigitLower))
        {
            return noted;
        }

        var hash = Packager.Hash(File.ReadAllBytes(Metadata));
        File.WriteAllText(note, stamp + hash);
        return hash;
    }

    /// <summary>The note, in the backend's folder, of the shipped metadata bundle's hash.</summary>
    internal const string MetadataHashNote = "shipped-metadata.hash";

    /// <summary>A release of the demo game for <paramref name="buildType"/> and any application version.</summary>
    public PublishRequest Request(int buildType) => new()
    {
        BuildType = buildType,
        AppVersion = Release.AnyVersion,
        CoreAssembly = CoreAssembly,
        MainAssembly = MainAssembly,
        Metadata = Metadata,
        Manifest = "demo",
    };

    /// <summary>The packer's command line (the repository's local tool) that publishes this demo game into <paramref name="dataFolder"/>.</summary>
    public string PublishCommand(string dataFolder, int buildType) =>
        $"dotnet launchpad-pack publish --data \"{dataFolder}\" --core \"{CoreAssembly}\" --main \"{MainAssembly}\" " +
        $"--app \"{Folder}\" --build-type {buildType} --app-version '*'";
}
