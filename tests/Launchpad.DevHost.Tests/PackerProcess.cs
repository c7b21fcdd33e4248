using System.Reflection;
using Launchpad.TestSupport;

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
        var result = ChildProcess.RunAsync(ChildProcess.Dotnet([Program, .. arguments]).WithoutBuildSettings(), TimeSpan.FromMinutes(3)).GetAwaiter().GetResult();
        var all = result.Output + result.Error;
        Assert.True(result.ExitCode == 0, $"launchpad-pack {string.Join(' ', arguments)} exited with {result.ExitCode}:\n{all}");
        return all;
    }

    private static string Metadata(string key) =>
        typeof(PackerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
