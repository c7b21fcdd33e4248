namespace Launchpad.TestSupport;

/// <summary>Builds the demo game's "Game.Core" and "Game.Main" from their sources in the repository, in memory, with edits.</summary>
/// <remarks>
/// The sources are compiled as the projects build them (optimized, with the projects' implicit usings), against what the
/// calling process trusts: its project must reference the engine, the launcher and the SDK bridges that "Game.Main" uses.
/// Two builds that differ by one edit give the two versions of a package that a one-line change publishes.
/// </remarks>
public static class DemoGameBuilder
{
    // What the SDK's implicit usings give a project; the compiler alone gives none.
    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    /// <summary>The repository's "game" folder, found upwards from <paramref name="start"/>.</summary>
    public static string FindGameFolder(string start)
    {
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            var game = Path.Combine(folder.FullName, "game");
            if (File.Exists(Path.Combine(game, "Game.Main", "Game.Main.csproj")))
            {
                return game;
            }
        }

        throw new DirectoryNotFoundException($"No game/Game.Main/Game.Main.csproj above '{start}'.");
    }

    /// <summary>Builds "Game.Core" and then "Game.Main" against it.</summary>
    /// <param name="gameFolder">The repository's "game" folder.</param>
    /// <param name="edit">Changes a file's text, given its path relative to <paramref name="gameFolder"/>; null for none.</param>
    /// <param name="coreResources">Manifest resources to embed in "Game.Core", by name: a studio's large game carries its data so.</param>
    public static (CompiledAssembly Core, CompiledAssembly Main) Build(
        string gameFolder, Func<string, string, string>? edit = null, IReadOnlyDictionary<string, byte[]>? coreResources = null)
    {
        var core = GameCodeBuilder.CompileRelease("Game.Core", Sources(gameFolder, "Game.Core", edit), coreResources ?? new Dictionary<string, byte[]>());
        var main = GameCodeBuilder.CompileRelease("Game.Main", Sources(gameFolder, "Game.Main", edit), core);
        return (core, main);
    }

    private static IEnumerable<(string Path, string Text)> Sources(string gameFolder, string project, Func<string, string, string>? edit)
    {
        var root = Path.Combine(gameFolder, project);
        yield return (Path.Combine(root, "ImplicitUsings.g.cs"), ImplicitUsings);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(gameFolder, file);
            if (relative.Split(Path.DirectorySeparatorChar)[1] is "bin" or "obj")
            {
                continue;
            }

            var text = File.ReadAllText(file);
            yield return (file, edit is null ? text : edit(relative, text));
        }
    }
}
