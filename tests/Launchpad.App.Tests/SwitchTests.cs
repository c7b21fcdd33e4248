/*
 * Checks how the programs end when they open no window. The first class calls PlayerProgram.Start
 * inside the test process, with string writers in place of the console. The second starts the
 * built player and the built DevHost as child processes with the display variables emptied, so
 * both must be built in the tests' configuration beforehand.
 */
namespace Launchpad.App.Tests;

/// <summary>The shipped player's command line: a wrong switch is one line and exit code 2, before any window opens.</summary>
public sealed class SwitchTests
{
    public static TheoryData<string[], string> WrongSwitches => new()
    {
        { ["--frams", "3"], "Unknown option '--frams'." },
        { ["--screenshot"], "Option --screenshot needs a value." },
        { ["--screenshot-after", "0"], "'0' is not a positive number of frames." },
    };

    [Theory]
    [MemberData(nameof(WrongSwitches))]
    public void A_wrong_switch_is_named_and_exits_with_2(string[] args, string message)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        var exit = PlayerProgram.Start(args, output, error);

        Assert.Equal(2, exit);
        // Matching the start lets more text follow the message. Standard output must stay empty,
        // so a caller that reads it gets no error text.
        Assert.StartsWith($"[Launchpad.App] error: {message}", error.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Help_lists_the_switches_and_the_exit_codes_and_exits_with_0()
    {
        using var output = new StringWriter();

        var exit = PlayerProgram.Start(["--help"], output, TextWriter.Null);

        Assert.Equal(0, exit);
        Assert.Contains("--screenshot PATH", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("2 a wrong switch", output.ToString(), StringComparison.Ordinal);
    }
}

/// <summary>Without a display the player and the host say so in one line and how to run them, instead of crashing in the window library.</summary>
public sealed class NoDisplayTests
{
    public static TheoryData<string, string> Programs => new()
    {
        { "src/Launchpad.App/Launchpad.App.csproj", "[Launchpad.App] No display" },
        { "tools/Launchpad.DevHost/Launchpad.DevHost.csproj", "[DevHost] No display" },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public async Task Without_a_display_the_program_prints_one_line_naming_xvfb_run_and_exits_with_1(string project, string line)
    {
        // The project path and the configuration are metadata on this test assembly. Single fails
        // the test if a key is missing or present twice.
        var player = typeof(NoDisplayTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "PlayerProject").Value!;
        // Two folders above the project's own: from src/Launchpad.App this is the root that the
        // paths in Programs start from.
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(player)!, "..", ".."));
        var configuration = typeof(NoDisplayTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "BuildConfiguration").Value!;
        var folder = Path.GetDirectoryName(Path.Combine(root, project))!;
        var dll = Path.Combine(folder, "bin", configuration, "net10.0", Path.GetFileNameWithoutExtension(project) + ".dll");

        using var home = new Launchpad.TestSupport.TempSandbox("no-display-");
        // The empty values hide a display the machine may have, and the data home is a temporary
        // folder removed after the test. The message must repeat the arguments passed here.
        var start = Launchpad.TestSupport.ChildProcess.Dotnet([dll, "--frames", "3"], new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "", ["XDG_DATA_HOME"] = home.Root });
        var result = await Launchpad.TestSupport.ChildProcess.RunAsync(start, TimeSpan.FromMinutes(1));

        // Both streams serve as the failure text, since they tell why the child ended with another
        // code.
        Assert.True(result.ExitCode == 1, result.Output + result.Error);
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Blank lines are already dropped, so a stack trace or a second message fails here.
        var said = Assert.Single(lines);
        Assert.StartsWith(line, said, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a ", said, StringComparison.Ordinal);
        Assert.Contains("--frames 3", said, StringComparison.Ordinal);
    }
}
