using System.Diagnostics;

namespace Launchpad.Start.Benchmarks;

/// <summary>Runs the dotnet command to its end, its output kept for the failure's message.</summary>
internal static class DotnetCommand
{
    /// <exception cref="InvalidOperationException">The command failed; the message holds its output.</exception>
    public static async Task RunAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet {string.Join(' ', arguments.Take(2))} failed ({process.ExitCode}):\n{await output}{await errors}");
        }
    }
}
