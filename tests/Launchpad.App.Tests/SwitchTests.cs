/*
 * Calls PlayerProgram.Start in-process with string writers in place of the console, then checks
 * the exit code and which writer received the text. Wrong switches must write to the error writer
 * only, while help goes to the output writer.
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
        // Only the start is compared, so more text may follow the message.
        Assert.StartsWith($"[Launchpad.App] error: {message}", error.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Help_lists_the_switches_and_the_exit_codes_and_exits_with_0()
    {
        using var output = new StringWriter();

        // Errors are discarded here; the exit code and the output decide the test.
        var exit = PlayerProgram.Start(["--help"], output, TextWriter.Null);

        Assert.Equal(0, exit);
        Assert.Contains("--screenshot PATH", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("2 a wrong switch", output.ToString(), StringComparison.Ordinal);
    }
}
