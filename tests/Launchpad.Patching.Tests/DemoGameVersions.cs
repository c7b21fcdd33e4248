/*
 * Builds the demo game twice through DemoGameBuilder and packs each assembly into a container,
 * giving patch tests a realistic before and after. As a class fixture it is built once per test
 * class, and its arrays are shared, so a test must copy one before changing it.
 */
using Launchpad.Containers;
using Launchpad.TestSupport;

namespace Launchpad.Patching.Tests;

/// <summary>The demo game's two packages, built from the repository's sources twice: as they are, and with its title changed.</summary>
public sealed class DemoGameVersions
{
    public const string TitleFile = "Game.Main/Screens/TitleScreen.cs";

    public DemoGameVersions()
    {
        var game = DemoGameBuilder.FindGameFolder(AppContext.BaseDirectory);
        var before = DemoGameBuilder.Build(game);
        // Separators are normalised so the path matches on every system. If the title literal were
        // no longer found, both builds would be equal.
        var after = DemoGameBuilder.Build(game, (path, text) => path.Replace('\\', '/') == TitleFile
            ? text.Replace("\"STAR CATCH\"", "\"STAR CATCH!\"", StringComparison.Ordinal)
            : text);
        CoreBefore = Pack(before.Core);
        CoreAfter = Pack(after.Core);
        MainBefore = Pack(before.Main);
        MainAfter = Pack(after.Main);
    }

    public byte[] CoreBefore { get; }

    public byte[] CoreAfter { get; }

    public byte[] MainBefore { get; }

    public byte[] MainAfter { get; }

    private static byte[] Pack(CompiledAssembly assembly) =>
        TestPackages.Pack(new CodePackagePayload(assembly.Image, assembly.Symbols).ToBytes());
}
