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
        var resource = new byte[LargeResourceLength];
        new Random(25).NextBytes(resource);
        var resources = new Dictionary<string, byte[]> { ["Game.Core.Assets.bin"] = resource };
        var before = DemoGameBuilder.Build(game, coreResources: resources).Core;
        var after = DemoGameBuilder.Build(game, Edit("Game.Core/RoundOptions.cs", "public int Lives { get; init; } = 3;", "public int Lives { get; init; } = 4;"), resources).Core;
        return new UpdatePair("large Game.Core (100 MB resource), one line of code changed", Pack(before), Pack(after));
    }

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

    private static byte[] Pack(CompiledAssembly assembly) =>
        ContainerWriter.Write(new CodePackagePayload(assembly.Image, assembly.Symbols).ToBytes());
}
