/*
 * Asks MSBuild for the evaluated project references and checks two rules on the resulting graph.
 * The first test walks outwards from the player's project, level by level, until no new project
 * turns up, and then requires each path to lie under src. The second evaluates the projects
 * directly inside the folders of tests/ and looks for a reference from one test project to
 * another. Both go through EvaluateAsync, which starts one dotnet process per project, and both
 * compare full paths ordinally.
 */
using System.Text.Json;
using Launchpad.TestSupport;

namespace Launchpad.App.Tests;

/// <summary>The arrows of the build point the right way: the player builds on nothing outside src/, and no test project builds on another.</summary>
/// <remarks>The project references are read as MSBuild evaluates them, so those that an imported file adds count too.</remarks>
public sealed class BuildGraphTests
{
    private static string Repository => Path.GetFullPath(BuildFacts.Of("Repository"));

    [Fact]
    public async Task The_players_build_graph_holds_only_projects_under_src()
    {
        // The trailing separator makes the prefix check stop at the folder's end: without it a
        // sibling such as "src-old" would pass as being under src.
        var src = Path.Combine(Repository, "src") + Path.DirectorySeparatorChar;
        var player = Path.Combine(src, "Launchpad.App", "Launchpad.App.csproj");
        var graph = new HashSet<string>(StringComparer.Ordinal) { player };
        // Add returns false for a path already in the set, so a project reached by two routes is
        // evaluated once and the loop ends when a level brings nothing new. The player is in the
        // set from the start for the same reason.
        for (var next = new[] { player }; next.Length > 0;)
        {
            var evaluated = await Task.WhenAll(next.Select(EvaluateAsync));
            next = [.. evaluated.SelectMany(project => project.References).Where(graph.Add)];
        }

        // Two references that must be found: if the evaluation returned no references, the graph
        // would hold just the player and the check below would pass without proving anything.
        Assert.Contains(Path.Combine(src, "Launchpad.MetadataBundler", "Launchpad.MetadataBundler.csproj"), graph);
        Assert.Contains(Path.Combine(src, "Game.Launcher", "Game.Launcher.csproj"), graph);
        Assert.All(graph, project => Assert.StartsWith(src, project, StringComparison.Ordinal));
    }

    [Fact]
    public async Task No_test_project_references_another_test_project()
    {
        // One project per folder of tests/; what tests/fixtures holds is game code that tests build on.
        var projects = Directory.GetDirectories(Path.Combine(Repository, "tests")).SelectMany(folder => Directory.GetFiles(folder, "*.csproj")).ToArray();
        var evaluated = (await Task.WhenAll(projects.Select(EvaluateAsync))).ToDictionary(project => project.Path, StringComparer.Ordinal);
        var tests = evaluated.Values.Where(project => project.IsTestProject).Select(project => project.Path).ToHashSet(StringComparer.Ordinal);

        // These two checks guard the sorting itself: this project must count as a test project and
        // the shared support library must not, or the last check would run over the wrong set.
        Assert.Contains(evaluated.Keys, path => path.EndsWith("Launchpad.App.Tests.csproj", StringComparison.Ordinal) && tests.Contains(path));
        Assert.DoesNotContain(evaluated.Keys, path => path.EndsWith("Launchpad.TestSupport.csproj", StringComparison.Ordinal) && tests.Contains(path));
        Assert.All(tests, test => Assert.DoesNotContain(evaluated[test].References, tests.Contains));
    }

    private sealed record Evaluated(string Path, bool IsTestProject, string[] References);

    private static async Task<Evaluated> EvaluateAsync(string project)
    {
        // With these switches MSBuild prints the evaluated property and items as JSON on standard
        // output and builds no target.
        var start = ChildProcess.Dotnet(["msbuild", project, "-getProperty:IsTestProject", "-getItem:ProjectReference", "-nologo"]).WithoutBuildSettings();
        var result = await ChildProcess.RunAsync(start, TimeSpan.FromMinutes(2));
        Assert.True(result.ExitCode == 0, $"evaluating {project} failed:\n{result.Output}{result.Error}");
        using var json = JsonDocument.Parse(result.Output);
        // A project without references may lack the ProjectReference entry, which gives an empty
        // list. GetFullPath normalises the paths so that they compare equal to those put together
        // in the tests.
        var references = json.RootElement.GetProperty("Items").TryGetProperty("ProjectReference", out var items)
            ? items.EnumerateArray().Select(item => Path.GetFullPath(item.GetProperty("FullPath").GetString()!)).ToArray()
            : [];
        return new Evaluated(project, json.RootElement.GetProperty("Properties").GetProperty("IsTestProject").GetString() == "true", references);
    }
}
