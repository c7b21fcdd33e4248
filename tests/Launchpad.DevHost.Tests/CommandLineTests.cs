using System.Reflection;
using Launchpad.TestSupport;

namespace Launchpad.DevHost.Tests;

/// <summary>The four programs a developer types agree on their command lines: a wrong option, --version and --help.</summary>
public sealed class CommandLineTests
{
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
        Assert.Matches(@"^\S*\s?[0-9]+\.[0-9]+\.[0-9]+", Assert.Single(version.Output.Trim().Split('\n')));

        var help = await RunAsync(program, "--help");
        Assert.True(help.ExitCode == 0, $"{program}: exit {help.ExitCode}\n{help.Output}{help.Error}");
        Assert.Contains(typed, help.Output, StringComparison.Ordinal);
        Assert.Equal("", help.Error);
    }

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

    private static string Metadata(string key) =>
        typeof(CommandLineTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
