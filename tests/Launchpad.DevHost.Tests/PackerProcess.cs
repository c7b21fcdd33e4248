using System.Diagnostics;
using System.Reflection;

namespace Launchpad.DevHost.Tests;

/// <summary>The packer, run as its own program the way a developer's shell runs it.</summary>
internal static class PackerProcess
{
    private static string Program => Metadata("Packer");

    /// <summary>The repository this test was built from.</summary>
    public static string Repository => Path.GetFullPath(Metadata("Repository"));

    /// <summary>Runs the packer with <paramref name="arguments"/> and fails the test unless it exits with 0; returns what it wrote.</summary>
    public static string Ok(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Program);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // The test runner's own build settings must not leak into the game's build, and no build node may outlive it.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToArray())
        {
            start.Environment.Remove(name);
        }

        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"launchpad-pack {string.Join(' ', arguments)} did not exit.\n{output}");
        }

        var all = output + error.GetAwaiter().GetResult();
        Assert.True(process.ExitCode == 0, $"launchpad-pack {string.Join(' ', arguments)} exited with {process.ExitCode}:\n{all}");
        return all;
    }

    private static string Metadata(string key) =>
        typeof(PackerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
