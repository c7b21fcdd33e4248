/*
 * Checks that docs/architecture.md mentions the file name of each project found in Launchpad.slnx
 * or on disk under the listed folders. The repository root is found first, by walking up from the
 * test's build output, and the paths are then built on it. Both project lists become root-relative
 * paths with forward slashes, are merged, and go through Names, which looks for the project as a
 * whole name in the page text. A theory pins down what counts as a whole name, since the page
 * check is no stronger than that match.
 */
using System.Text.RegularExpressions;

namespace Launchpad.App.Tests;

/// <summary>The architecture page names every project of the repository, so it cannot silently fall behind.</summary>
public sealed partial class ArchitecturePageTests
{
    private static readonly string[] s_projectFolders = ["src", "game", "tools", "bench", "tests"];

    [Fact]
    public void The_architecture_page_names_every_project_of_the_solution_and_of_the_folders()
    {
        var root = RepositoryRoot();
        var page = File.ReadAllText(Path.Combine(root, "docs", "architecture.md"));

        var inSolution = ProjectPath().Matches(File.ReadAllText(Path.Combine(root, "Launchpad.slnx")))
            .Select(m => m.Groups["path"].Value.Replace('\\', '/'));
        // The bin and obj test runs on the path relative to the root, so a checkout that itself
        // lies below a folder named bin still has its projects found. A listed folder that does
        // not exist makes the enumeration throw.
        var onDisk = s_projectFolders
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.csproj", SearchOption.AllDirectories))
            .Select(path => Path.GetRelativePath(root, path).Replace('\\', '/'))
            .Where(path => !path.Split('/').Any(part => part is "bin" or "obj"));

        // A project both in the solution and on disk has the same path in both lists, so Distinct
        // reports it once; the ordinal order keeps the failure message stable between machines.
        var unnamed = inSolution.Concat(onDisk)
            .Distinct(StringComparer.Ordinal)
            .Where(path => !Names(page, Path.GetFileNameWithoutExtension(path)))
            .Order(StringComparer.Ordinal)
            .ToArray();

        Assert.True(unnamed.Length == 0,
            $"docs/architecture.md does not name {string.Join(", ", unnamed)}: add each to the project graph and to its area's paragraph.");
    }

    /// <summary>
    /// A dot rules a match out when a word character follows it: "Ember." at the end of a sentence
    /// counts, while in "Ember.Tasks" the ".T" after "Ember" rejects it. A dot in front rejects
    /// too, but a slash does not, hence the path example.
    /// </summary>
    [Theory]
    [InlineData("`Ember` and `Ember.Tasks`", "Ember", true)]
    [InlineData("depends on Ember.", "Ember", true)]
    [InlineData("`Ember.Tasks` only", "Ember", false)]
    [InlineData("`Launchpad.App.Tests`", "Launchpad.App", false)]
    [InlineData("src/SdkBridge/ZelkBase", "ZelkBase", true)]
    [InlineData("`ZelkBaseline`", "ZelkBase", false)]
    public void A_project_counts_as_named_only_as_a_whole_name(string text, string project, bool named) =>
        Assert.Equal(named, Names(text, project));

    // A longer project name that begins with this one ("Ember.Tasks" for "Ember") does not count.
    private static bool Names(string page, string project) =>
        Regex.IsMatch(page, $@"(?<![\w.]){Regex.Escape(project)}(?!\.?\w)");

    private static string RepositoryRoot()
    {
        // Starts in the folder of the running test assembly and stops at the nearest ancestor that
        // holds the solution file; Parent is null above the drive's root, which ends the loop and
        // leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Launchpad.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException($"No Launchpad.slnx above {AppContext.BaseDirectory}: the tests run from the repository's build output.");
    }

    [GeneratedRegex(@"<Project Path=""(?<path>[^""]+\.csproj)""")]
    private static partial Regex ProjectPath();
}
