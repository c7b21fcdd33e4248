using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Releases;

namespace Launchpad.DevHost;

/// <summary>The demo game and the metadata bundle that ship in a player's folder, ready to publish.</summary>
/// <param name="Folder">The player's folder: the demo game is in "DemoGame", the bundle in "StreamingAssets".</param>
internal sealed record ShippedDemoGame(string Folder)
{
    /// <summary>The demo game beside this host.</summary>
    public static ShippedDemoGame OfThisHost { get; } = new(AppContext.BaseDirectory);

    public string CoreAssembly => Path.Combine(Folder, "DemoGame", "Game.Core.dll");

    public string MainAssembly => Path.Combine(Folder, "DemoGame", "Game.Main.dll");

    public string Metadata => Path.Combine(Folder, "StreamingAssets", "metadata.bytes");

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

    /// <summary>The packer's command line that publishes this demo game into <paramref name="dataFolder"/>.</summary>
    public string PublishCommand(string dataFolder, int buildType) =>
        $"dotnet run --project tools/Launchpad.Packer -- publish --data \"{dataFolder}\" --core \"{CoreAssembly}\" --main \"{MainAssembly}\" " +
        $"--app \"{Folder}\" --build-type {buildType} --app-version '*'";
}
