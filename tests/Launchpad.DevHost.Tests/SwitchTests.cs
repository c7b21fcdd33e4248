/*
 * Runs the host's entry point in this process with string writers in place of the console, and
 * checks exit code and text. Wrong switches must end with 2 and write to the error stream only;
 * help ends with 0 and writes to the output.
 */
namespace Launchpad.DevHost.Tests;

/// <summary>The host's command line: a wrong switch is one line and exit code 2, before any backend starts.</summary>
public sealed class SwitchTests
{
    /// <summary>
    /// One case each for an unknown name, a missing value and a value that does not parse.
    /// </summary>
    public static TheoryData<string[], string> WrongSwitches => new()
    {
        { ["--screnshot", "shot.png"], "Unknown option '--screnshot'." },
        { ["--screenshot"], "Option --screenshot needs a value." },
        { ["--frames", "x"], "'x' is not a positive number of frames." },
    };

    [Theory]
    [MemberData(nameof(WrongSwitches))]
    public async Task A_wrong_switch_is_named_and_exits_with_2(string[] args, string message)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        var exit = await DevHostProgram.RunAsync(args, output, error);

        Assert.Equal(2, exit);
        // Only the beginning is compared, so further text may follow the message.
        Assert.StartsWith($"[DevHost] error: {message}", error.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public async Task Help_lists_the_switches_and_exits_with_0()
    {
        using var output = new StringWriter();

        var exit = await DevHostProgram.RunAsync(["--help"], output, TextWriter.Null);

        Assert.Equal(0, exit);
        Assert.Contains("--screenshot PATH", output.ToString(), StringComparison.Ordinal);
    }
}
