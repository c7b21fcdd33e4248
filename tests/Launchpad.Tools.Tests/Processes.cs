using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>Runs one of the tools as its own process, as a user's shell does.</summary>
internal static class Processes
{
    public static async Task<CliResult> RunToolAsync(string assembly, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var result = await ChildProcess.RunAsync(ChildProcess.Dotnet([Program(assembly), .. args], environment), TimeSpan.FromSeconds(60));
        return new CliResult(result.ExitCode, result.Output, result.Error);
    }

    /// <summary>The program of a tool built beside the tests.</summary>
    public static string Program(string assembly) => Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
}
