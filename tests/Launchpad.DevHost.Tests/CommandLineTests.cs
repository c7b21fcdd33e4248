/*
 * Runs the built programs as child processes and judges them by exit code, standard output and
 * standard error. The two theories start a program's dll through RunAsync, which finds it by paths
 * stored in the test assembly's metadata. The other two tests drive the dotnet command itself: one
 * evaluates the launcher project under different server settings, the other packs the packer,
 * restores it and runs it as a local tool, in that order, inside a sandbox.
 */
using System.Reflection;
using Launchpad.TestSupport;

namespace Launchpad.DevHost.Tests;

/// <summary>The four programs a developer types agree on their command lines: a wrong option, --version and --help.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// These names are the keys of the switch in RunAsync; a name added here without an arm there
    /// would run the player.
    /// </summary>
    public static TheoryData<string> Names => new(["packer", "backend", "host", "player"]);

    /// <summary>Each program, and the words of its usage that show how it is typed.</summary>
    public static TheoryData<string, string> Programs => new()
    {
        { "packer", "dotnet launchpad-pack" },
        { "backend", "dotnet run --project tools/Launchpad.DevServer --" },
        { "host", "dotnet run --project tools/Launchpad.DevHost" },
        { "player", "dotnet Launchpad.App.dll" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task An_unknown_option_is_one_line_and_exit_2(string program)
    {
        var result = await RunAsync(program, "--bogus");

        Assert.True(result.ExitCode == 2, $"{program}: exit {result.ExitCode}\n{result.Output}{result.Error}");
        Assert.Equal("", result.Output);
        // Trim drops the final line break, so one message gives one element. Empty error output
        // also gives one element, an empty one, and fails on the next check instead.
        var line = Assert.Single(result.Error.Trim().Split('\n'));
        Assert.Contains("'--bogus'", line, StringComparison.Ordinal);
        Assert.Contains("--help", line, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Programs))]
    public async Task Version_and_help_answer_on_standard_output_with_0(string program, string typed)
    {
        var version = await RunAsync(program, "--version");
        Assert.True(version.ExitCode == 0, $"{program}: exit {version.ExitCode}\n{version.Output}{version.Error}");
        // A single word may stand before the number, so both "1.0.0" and "name 1.0.0" match; with
        // no end anchor, a suffix after the third number passes too.
        Assert.Matches(@"^\S*\s?[0-9]+\.[0-9]+\.[0-9]+", Assert.Single(version.Output.Trim().Split('\n')));

        var help = await RunAsync(program, "--help");
        Assert.True(help.ExitCode == 0, $"{program}: exit {help.ExitCode}\n{help.Output}{help.Error}");
        Assert.Contains(typed, help.Output, StringComparison.Ordinal);
        Assert.Equal("", help.Error);
    }

    [Fact]
    public async Task One_setting_names_the_three_servers_unless_one_is_given_on_its_own()
    {
        var project = Path.Combine(PackerProcess.Repository, "src", "Game.Launcher", "Game.Launcher.csproj");
        // Asks MSBuild for the evaluated AssemblyMetadata items as JSON, which needs no build, and
        // joins the platform, content and log values in that order. A missing key or a repeated
        // item name throws and fails the test.
        async Task<string> MetadataOf(params string[] settings)
        {
            var result = await ChildProcess.RunAsync(
                ChildProcess.Dotnet(["msbuild", project, "-getItem:AssemblyMetadata", .. settings]).WithoutBuildSettings(), TimeSpan.FromMinutes(2));
            Assert.True(result.ExitCode == 0, result.Output + result.Error);
            using var json = System.Text.Json.JsonDocument.Parse(result.Output);
            var values = json.RootElement.GetProperty("Items").GetProperty("AssemblyMetadata").EnumerateArray()
                .ToDictionary(item => item.GetProperty("Identity").GetString()!, item => item.GetProperty("Value").GetString());
            return $"{values["LauncherPlatformServer"]} {values["LauncherContentServer"]} {values["LauncherLogService"]}";
        }

        const string A = "http://127.0.0.1:5391";
        Assert.Equal($"{A} {A} {A}", await MetadataOf($"-p:LauncherServer={A}"));
        Assert.Equal($"{A} https://cdn.example.com {A}", await MetadataOf($"-p:LauncherServer={A}", "-p:LauncherContentServer=https://cdn.example.com"));
        Assert.Equal($"{A} {A} http://127.0.0.1:5080", await MetadataOf($"-p:LauncherPlatformServer={A}", $"-p:LauncherContentServer={A}"));
    }

    [Fact]
    public async Task A_pack_marks_the_tools_version_and_the_manifest_that_restores_it_runs_that_packer()
    {
        using var sandbox = new TempSandbox("tool-version-");
        var packages = sandbox.Folder("packages");
        var manifest = sandbox.PathOf(".config", "dotnet-tools.json");
        var project = Path.Combine(PackerProcess.Repository, "tools", "Launchpad.Packer");
        var environment = new Dictionary<string, string>
        {
            // The machine's tool cache and packages stay untouched: this clone's restore is the only one seen.
            ["DOTNET_CLI_HOME"] = sandbox.Folder("home"),
            ["NUGET_PACKAGES"] = sandbox.Folder("nuget"),
        };

        // No build: the tests run the packer's build output, which a pack must not replace under them.
        var pack = await ChildProcess.RunAsync(
            ChildProcess.Dotnet(["pack", project, "-c", Metadata("BuildConfiguration"), "--no-build", "-o", packages, $"-p:ToolManifest={manifest}"], environment).WithoutBuildSettings(),
            TimeSpan.FromMinutes(3));
        Assert.True(pack.ExitCode == 0, pack.Output + pack.Error);
        // The text after the last "Launchpad.Packer." in the path, less its extension, is the
        // version: Launchpad.Packer.1.2.3.nupkg gives 1.2.3. Single also fails the test if the
        // pack left more than one package.
        var version = Assert.Single(Directory.GetFiles(packages, "*.nupkg")).Split("Launchpad.Packer.")[^1][..^".nupkg".Length];
        Assert.Matches(@"^1\.0\.0-g[0-9a-f]{10}\.s[0-9a-f]{10}$", version);
        Assert.Contains($"\"version\": \"{version}\"", await File.ReadAllTextAsync(manifest), StringComparison.Ordinal);

        var restore = ChildProcess.Dotnet(["tool", "restore", "--add-source", packages], environment).WithoutBuildSettings();
        // dotnet looks for .config/dotnet-tools.json from the working directory upwards, so it
        // must start at the sandbox root to find the manifest the pack wrote.
        restore.WorkingDirectory = sandbox.Root;
        var restored = await ChildProcess.RunAsync(restore, TimeSpan.FromMinutes(3));
        Assert.True(restored.ExitCode == 0, restored.Output + restored.Error);
        Assert.Contains(version, restored.Output, StringComparison.Ordinal);

        // Needs the same environment and folder as the restore: the tool lies in the sandbox's
        // package folder, and the manifest names it.
        var run = ChildProcess.Dotnet(["launchpad-pack", "--help"], environment).WithoutBuildSettings();
        run.WorkingDirectory = sandbox.Root;
        var help = await ChildProcess.RunAsync(run, TimeSpan.FromMinutes(1));
        Assert.True(help.ExitCode == 0, help.Output + help.Error);
        Assert.Contains("dotnet launchpad-pack", help.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts the built dll directly, without building first. The host and the player are both
    /// taken from the host's folder.
    /// </summary>
    private static Task<ProcessResult> RunAsync(string program, string option)
    {
        var dll = program switch
        {
            "packer" => Metadata("Packer"),
            "backend" => Path.Combine(Metadata("DevServerFolder"), "Launchpad.DevServer.dll"),
            "host" => Path.Combine(Metadata("DevHostFolder"), "Launchpad.DevHost.dll"),
            _ => Path.Combine(Metadata("DevHostFolder"), "Launchpad.App.dll"),
        };
        return ChildProcess.RunAsync(ChildProcess.Dotnet([dll, option]), TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Single throws when the key is absent from the assembly's metadata or present twice, so a
    /// wrong key fails here and not later as a bad path.
    /// </summary>
    private static string Metadata(string key) =>
        typeof(CommandLineTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
