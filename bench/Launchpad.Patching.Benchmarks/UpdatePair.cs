using Launchpad.Containers;
using Launchpad.TestSupport;

namespace Launchpad.Patching.Benchmarks;

/// <summary>Two versions of one package of the demo game, one line apart, packed as the packer packs them.</summary>
internal sealed record UpdatePair(string Label, byte[] Before, byte[] After)
{
    /// <summary>The resource of the large game: bytes no compressor shortens, as a studio's compressed textures and sounds.</summary>
    public const int LargeResourceLength = 100 * 1024 * 1024;

    /// <summary>The demo game's "Game.Main", before and after its title text gains a "!".</summary>
    public static UpdatePair DemoMain()
    {
        var game = DemoGameBuilder.FindGameFolder(AppContext.BaseDirectory);
        var before = DemoGameBuilder.Build(game).Main;
        var after = DemoGameBuilder.Build(game, Edit("Game.Main/Screens/TitleScreen.cs", "\"STAR CATCH\"", "\"STAR CATCH!\"")).Main;
        return new UpdatePair("demo Game.Main, title text changed", Pack(before), Pack(after));
    }

    /// <summary>The demo game's "Game.Core" with a 100 MB resource embedded, before and after a change of its code.</summary>
    public static UpdatePair LargeCore()
    {
        var game = DemoGameBuilder.FindGameFolder(AppContext.BaseDirectory);
        var resources = LargeResources();
        var before = DemoGameBuilder.Build(game, coreResources: resources).Core;
        var after = DemoGameBuilder.Build(game, Lives(4), resources).Core;
        return new UpdatePair("large Game.Core (100 MB resource), one line of code changed", Pack(before), Pack(after));
    }

    /// <summary>The large game's resource, the same bytes in every build.</summary>
    public static Dictionary<string, byte[]> LargeResources()
    {
        var resource = new byte[LargeResourceLength];
        new Random(25).NextBytes(resource);
        return new Dictionary<string, byte[]> { ["Game.Core.Assets.bin"] = resource };
    }

    /// <summary>Game.Core's lives at the start of a round set to <paramref name="count"/>: code of the same length.</summary>
    public static Func<string, string, string> Lives(int count) =>
        Edit("Game.Core/RoundOptions.cs", "public int Lives { get; init; } = 3;", $"public int Lives {{ get; init; }} = {count};");

    /// <summary>Game.Core gains two options: its code grows, so whatever the assembly holds after it (the resource) moves.</summary>
    public static Func<string, string, string> TwoMoreOptions() =>
        Edit(
            "Game.Core/RoundOptions.cs",
            "public double ClickTolerance { get; init; } = 8;",
            """
            public double ClickTolerance { get; init; } = 8;

                /// <summary>How much faster each wave of stars falls than the one before.</summary>
                public double WaveSpeedup { get; init; } = 1.1;

                /// <summary>Stars caught in a row that earn a heart.</summary>
                public int HeartStreak { get; init; } = 10;
            """);

    /// <summary>Packs an assembly as the packer packs a code package.</summary>
    public static byte[] Pack(CompiledAssembly assembly) =>
        ContainerWriter.Write(new CodePackagePayload(assembly.Image, assembly.Symbols).ToBytes());

    /// <summary>An edit of the demo game's sources that replaces <paramref name="text"/> in <paramref name="file"/>, and fails when the text is gone.</summary>
    internal static Func<string, string, string> Edit(string file, string text, string replacement) =>
        (path, source) =>
        {
            if (path.Replace('\\', '/') != file)
            {
                return source;
            }

            return source.Contains(text, StringComparison.Ordinal)
                ? source.Replace(text, replacement, StringComparison.Ordinal)
                : throw new InvalidOperationException($"'{text}' is no longer in {file}; pick another line for the benchmark.");
        };
}
