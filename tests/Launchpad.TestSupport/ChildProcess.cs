using System.Diagnostics;

namespace Launchpad.TestSupport;

/// <summary>What a program run to its end wrote, and how it exited.</summary>
/// <param name="ExitCode">Its exit code.</param>
/// <param name="Output">What it wrote to standard output.</param>
/// <param name="Error">What it wrote to standard error.</param>
public sealed record ProcessResult(int ExitCode, string Output, string Error);

/// <summary>Runs programs as processes of their own, as a user's shell does.</summary>
public static class ChildProcess
{
    /// <summary>The dotnet host that runs the tests, else "dotnet" on the path.</summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>A start of the dotnet host with <paramref name="arguments"/> (a program's .dll first, or an SDK command), both streams redirected.</summary>
    public static ProcessStartInfo Dotnet(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null) =>
        Program(DotnetHost, arguments, environment);

    /// <summary>A start of <paramref name="program"/> with <paramref name="arguments"/>, both streams redirected.</summary>
    public static ProcessStartInfo Program(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        return start;
    }

    /// <summary>
    /// Keeps the test runner's own build settings out of a nested build, and keeps the nested build from leaving build
    /// nodes behind that outlive the test.
    /// </summary>
    public static ProcessStartInfo WithoutBuildSettings(this ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToArray())
        {
            start.Environment.Remove(name);
        }

        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        return start;
    }

    /// <summary>Runs <paramref name="start"/> to its end; one that outlives <paramref name="timeout"/> is killed and the run fails.</summary>
    /// <exception cref="TimeoutException">The program did not exit in time; the message holds what it wrote.</exception>
    public static async Task<ProcessResult> RunAsync(ProcessStartInfo start, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(start);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{start.FileName}' did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            throw new TimeoutException($"'{start.FileName} {string.Join(' ', start.ArgumentList)}' did not exit within {timeout}.\n{await output}{await error}");
        }

        return new ProcessResult(process.ExitCode, await output, await error);
    }
}
