/*
 * Checks the player's build output by reading its files, without starting the player. Both tests
 * take the folder from BuildFacts, so the player must be built first: a missing folder or json
 * file fails them with an exception. One test reads the runtime config, the other the deps file
 * and the file names.
 */
using System.Text.Json;

namespace Launchpad.App.Tests;

/// <summary>What a studio ships carries no tool: no web framework, no database, no backend, no publishing code.</summary>
public sealed class PlayerDependencyTests
{
    private static readonly string[] s_forbidden = ["Microsoft.AspNetCore", "Microsoft.Data.Sqlite", "SQLitePCLRaw", "e_sqlite3", "Npgsql", "Launchpad.DevServer", "Launchpad.Publishing", "Launchpad.Packer", "Launchpad.DevHost", "Launchpad.MetadataBundler"];

    private static string Folder => BuildFacts.Of("PlayerFolder");

    [Fact]
    public void The_player_needs_only_the_base_runtime()
    {
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "Launchpad.App.runtimeconfig.json")));
        var options = config.RootElement.GetProperty("runtimeOptions");
        // The config names one runtime under framework or several under frameworks. Both become
        // one array, so a second runtime beside the base one fails the comparison below.
        var frameworks = options.TryGetProperty("frameworks", out var list) ? list.EnumerateArray().ToArray() : [options.GetProperty("framework")];

        Assert.Equal(["Microsoft.NETCore.App"], frameworks.Select(f => f.GetProperty("name").GetString()));
    }

    [Fact]
    public void The_players_dependencies_and_files_name_no_tool()
    {
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "Launchpad.App.deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name).ToArray();
        // Relative paths keep the folders above the player out of the search, where a forbidden
        // name could match by accident.
        var files = Directory.GetFiles(Folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Folder, f)).ToArray();

        // Library keys read name/version, so the slash ends the name. The absence checks below
        // would pass on an empty list, and this one would not.
        Assert.Contains(libraries, l => l.StartsWith("Game.Launcher/", StringComparison.Ordinal));
        foreach (var name in s_forbidden)
        {
            Assert.DoesNotContain(libraries, l => l.Contains(name, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain(files, f => f.Contains(name, StringComparison.OrdinalIgnoreCase));
        }

        // The deps file's own text too: a framework or package may be named outside the library list.
        var text = File.ReadAllText(Path.Combine(Folder, "Launchpad.App.deps.json"));
        Assert.All(s_forbidden, name => Assert.DoesNotContain(name, text, StringComparison.OrdinalIgnoreCase));
    }
}
