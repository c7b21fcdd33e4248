using System.Text.RegularExpressions;

namespace Launchpad.DevHost.Tests;

/// <summary>A copy of the demo game's two projects in a folder of its own, built against the assemblies an application ships.</summary>
/// <remarks>
/// The copy carries the repository's build rules; its references to the engine, the launcher and the bridges point at
/// the application's folder instead of their projects, so building it compiles the game and nothing of the application.
/// </remarks>
internal sealed partial class GameCopy
{
    private static readonly string[] s_buildRules = ["Directory.Build.props", "Directory.Packages.props", "BannedSymbols.txt", ".editorconfig", "global.json"];

    private GameCopy(string root) => Root = root;

    /// <summary>The copy's root: what the packer's dev command takes as its repository.</summary>
    public string Root { get; }

    /// <summary>Copies game/Game.Core and game/Game.Main of <paramref name="repository"/> into <paramref name="root"/>.</summary>
    public static GameCopy Create(string repository, string applicationFolder, string root)
    {
        foreach (var rule in s_buildRules)
        {
            File.Copy(Path.Combine(repository, rule), Path.Combine(root, rule));
        }

        var game = Directory.CreateDirectory(Path.Combine(root, "game")).FullName;
        File.Copy(Path.Combine(repository, "game", "Directory.Build.props"), Path.Combine(game, "Directory.Build.props"));
        foreach (var name in new[] { "Game.Core", "Game.Main" })
        {
            CopySources(Path.Combine(repository, "game", name), Path.Combine(game, name));
        }

        // A reference to a built assembly brings none of its own references along, so each is named, all the way down.
        var main = Path.Combine(game, "Game.Main", "Game.Main.csproj");
        var project = File.ReadAllText(main);
        var shipped = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Match reference in ApplicationReference().Matches(project))
        {
            AddWithReferences(Path.GetFullPath(Path.Combine(repository, "game", "Game.Main", reference.Groups["path"].Value)), shipped);
        }

        var references = string.Concat(shipped.Select(name =>
            $"<Reference Include=\"{Path.Combine(applicationFolder, name + ".dll")}\" Private=\"false\" />"));
        File.WriteAllText(main, ApplicationReference().Replace(project, "").Replace("</Project>", $"<ItemGroup>{references}</ItemGroup></Project>"));
        return new GameCopy(root);
    }

    /// <summary>Replaces the one occurrence of <paramref name="text"/> in the game's source file <paramref name="relativePath"/>.</summary>
    public void Edit(string relativePath, string text, string replacement)
    {
        var path = Path.Combine(Root, "game", relativePath);
        var source = File.ReadAllText(path);
        Assert.True(source.Contains(text, StringComparison.Ordinal), $"'{text}' is no longer in {relativePath}; pick another visible text for this test.");
        File.WriteAllText(path, source.Replace(text, replacement, StringComparison.Ordinal));
    }

    private static void CopySources(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar)[0] is "bin" or "obj")
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }
    }

    private static void AddWithReferences(string project, ISet<string> names)
    {
        if (!names.Add(Path.GetFileNameWithoutExtension(project)))
        {
            return;
        }

        foreach (Match reference in ProjectReference().Matches(File.ReadAllText(project)))
        {
            AddWithReferences(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, reference.Groups["path"].Value)), names);
        }
    }

    [GeneratedRegex("""<ProjectReference Include="(?<path>\.\./\.\./src/[^"]+\.csproj)"[^>]*/>""")]
    private static partial Regex ApplicationReference();

    [GeneratedRegex("""<ProjectReference Include="(?<path>[^"]+\.csproj)"[^>]*/>""")]
    private static partial Regex ProjectReference();
}
