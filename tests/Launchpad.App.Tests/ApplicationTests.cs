using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Ember.Desktop.Tests;
using Raylib_cs;

namespace Launchpad.App.Tests;

/// <summary>The README's run command, end to end: the development host with its backend, the player and the demo game.</summary>
/// <remarks>
/// The launcher's servers are build settings, so the host is built again for a free port, into a folder of the
/// test's own; it can run beside a developer's application on the default port.
/// </remarks>
public sealed class ApplicationTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("launchpad-app-").FullName;

    [WindowFact]
    public void The_host_starts_its_backend_launches_the_demo_game_and_leaves_a_release_published_by_hand_alone()
    {
        var address = $"http://127.0.0.1:{FreePort()}";
        var build = BuildDevHost(address);

        var first = Run(build, "--screenshot", Path.Combine(_home, "first.png"), "--screenshot-after", "300");
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("[DevHost] Published the demo game as release 1", first.Output, StringComparison.Ordinal);
        Assert.Contains($"[LoadAssemblyAsync] url: {address}/assemblies/asm_Game.Core_", first.Output, StringComparison.Ordinal);
        Assert.Contains("[StarCatch] started", first.Output, StringComparison.Ordinal);
        AssertNotBlank(Path.Combine(_home, "first.png"));

        // The developer publishes the same game by hand for this version: the next start keeps it and says so.
        var host = Path.Combine(build, "bin", "Launchpad.DevHost", BuildConfiguration.ToLowerInvariant());
        var data = Path.Combine(_home, "data", "Launchpad", "DevServer");
        var publish = Start(
            Path.Combine(build, "bin", "Launchpad.Packer", BuildConfiguration.ToLowerInvariant(), "Launchpad.Packer.dll"),
            "publish", "--data", data, "--core", Path.Combine(host, "DemoGame", "Game.Core.dll"), "--main", Path.Combine(host, "DemoGame", "Game.Main.dll"),
            "--metadata", Path.Combine(host, "StreamingAssets", "metadata.bytes"), "--build-type", "1", "--app-version", "1.0.0");
        Assert.True(publish.ExitCode == 0, publish.Output);

        var second = Run(build, "--frames", "240");
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.DoesNotContain("Published the demo game", second.Output, StringComparison.Ordinal);
        Assert.Contains("[DevHost] Release 2 (version 1.0.0,", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[LoadAssemblyAsync] url:", second.Output, StringComparison.Ordinal);
        Assert.Contains("[LoadAssemblyAsync] path: ", second.Output, StringComparison.Ordinal);
        Assert.Contains("[StarCatch] started", second.Output, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private static string BuildConfiguration => Metadata("BuildConfiguration");

    private static string Metadata(string key) =>
        typeof(ApplicationTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Builds the development host with all three launcher servers on <paramref name="address"/>; returns the artifacts folder.</summary>
    private string BuildDevHost(string address)
    {
        var artifacts = Path.Combine(_home, "build");
        var result = Start(
            null, "build", Metadata("DevHostProject"), "-c", BuildConfiguration, "--nologo", "-v", "quiet", "-nodeReuse:false",
            "-p:UseArtifactsOutput=true", $"-p:ArtifactsPath={artifacts}",
            $"-p:LauncherPlatformServer={address}", $"-p:LauncherContentServer={address}", $"-p:LauncherLogService={address}");
        Assert.True(result.ExitCode == 0, "building the development host failed:\n" + result.Output);
        return artifacts;
    }

    private (int ExitCode, string Output) Run(string build, params string[] arguments) =>
        Start(Path.Combine(build, "bin", "Launchpad.DevHost", BuildConfiguration.ToLowerInvariant(), "Launchpad.DevHost.dll"), arguments);

    /// <summary>Runs "dotnet" with <paramref name="program"/> (or none) and <paramref name="arguments"/> in the test's home.</summary>
    private (int ExitCode, string Output) Start(string? program, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _home };
        if (program is not null)
        {
            start.ArgumentList.Add(program);
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // The host keeps its data in the user's data folder; give it one of its own.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        start.Environment["HOME"] = _home;

        // The test runner's own build settings must not leak into the nested build.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToArray())
        {
            start.Environment.Remove(name);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"'{string.Join(' ', start.ArgumentList)}' did not exit.\n{output}");
        }

        return (process.ExitCode, output + error.GetAwaiter().GetResult());
    }

    private static void AssertNotBlank(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 20)
            {
                for (var x = 0; x < image.Width; x += 20)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }

            Assert.True(colours.Count > 10, $"The screenshot has only {colours.Count} colours.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
