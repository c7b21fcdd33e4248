namespace Launchpad.Start.Benchmarks;

/// <summary>
/// The demo game's "Game.Core" at a studio's size: built from its own project and sources, with a resource of about
/// 100 MB that packs to about 60 % of that (a mix of incompressible and repetitive data, as textures and tables are).
/// </summary>
/// <remarks>Made in the work folder at every run and never kept: the demo's "Game.Main" runs on it unchanged.</remarks>
internal static class LargeGame
{
    public const int ResourceBytes = 100_000_000;

    /// <summary>Builds the large "Game.Core" into <paramref name="folder"/>; returns the path of its image.</summary>
    public static async Task<string> BuildAsync(string repository, string folder)
    {
        Directory.CreateDirectory(folder);
        var resource = Path.Combine(folder, "level-data.bin");
        WriteResource(resource);

        // MSBuild's hook after the common targets adds the resource without touching the game's project file.
        var targets = Path.Combine(folder, "large-resource.targets");
        await File.WriteAllTextAsync(targets, $"""
            <Project>
              <ItemGroup>
                <EmbeddedResource Include="{resource}" LogicalName="Game.Core.LevelData.bin" />
              </ItemGroup>
            </Project>
            """);

        var output = Path.Combine(folder, "bin") + Path.DirectorySeparatorChar;
        await DotnetCommand.RunAsync(
            "build", Path.Combine(repository, "game/Game.Core/Game.Core.csproj"), "-c", "Release", "--no-restore", "-v", "quiet",
            $"-p:OutDir={output}", $"-p:IntermediateOutputPath={Path.Combine(folder, "obj")}{Path.DirectorySeparatorChar}",
            $"-p:CustomAfterMicrosoftCommonTargets={targets}");
        File.Delete(resource);
        return Path.Combine(output, "Game.Core.dll");
    }

    private static void WriteResource(string path)
    {
        const int Block = 64 * 1024;
        var random = new Random(20);
        var noise = new byte[Block];
        var table = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, Block / 16).Select(i => $"star {i % 97,4} speed {i % 13,2} gold {i % 7};\n"))).AsSpan(0, Block).ToArray();
        using var file = File.Create(path);
        for (var written = 0; written < ResourceBytes; written += Block)
        {
            // Three blocks in five do not compress, the rest compress well: about 0.6 of the size in all.
            byte[] block;
            if ((written / Block) % 5 < 3)
            {
                random.NextBytes(noise);
                block = noise;
            }
            else
            {
                block = table;
            }

            file.Write(block, 0, Math.Min(Block, ResourceBytes - written));
        }
    }
}
