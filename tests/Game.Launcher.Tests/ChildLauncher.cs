using System.Diagnostics;
using Ember;
using Ember.Hosting;
using Ember.Platform;

namespace Game.Launcher.Tests;

/// <summary>One start of the application in a process of its own, so that a test can kill it for real.</summary>
/// <remarks>
/// Run as <c>dotnet Game.Launcher.Tests.dll launch DATA STREAMING RESOURCES SERVER</c>. It logs to the console and to
/// the log file, prints "child: started" or "child: failed ...", then its peak resident memory where the system tells it
/// ("child: peak 81234 kB"), and exits 0 when the game started, 1 when not.
/// </remarks>
internal static class ChildLauncher
{
    public static int Main(string[] args)
    {
        if (args is not ["launch", var data, var streaming, var resources, var server])
        {
            Console.Error.WriteLine("usage: launch DATA STREAMING RESOURCES SERVER");
            return 2;
        }

        using var engine = new Engine(new EngineOptions
        {
            PersistentDataPath = data,
            StreamingAssetsPath = streaming,
            ResourcesPath = resources,
            AppVersion = "1.2.0",
            Platform = DevicePlatform.Android,
        });
        var launcher = engine.World.Create("Launcher").Attach(new GameLauncher(LauncherOptions.OneServer(server)));
        var host = new HeadlessHost(engine);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!launcher.GameStarted && (launcher.Failure is null || launcher.ReportsInFlight > 0) && DateTime.UtcNow < deadline)
        {
            host.Step();
            engine.Queue.WaitForWork(TimeSpan.FromMilliseconds(20));
        }

        Console.WriteLine(launcher.GameStarted ? "child: started" : $"child: failed at {launcher.Failure?.Step}: {launcher.Failure?.Cause}");
        if (File.Exists("/proc/self/status") && File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)) is { } peak)
        {
            Console.WriteLine("child: peak " + peak["VmHWM:".Length..].Trim());
        }
        return launcher.GameStarted ? 0 : 1;
    }

    /// <summary>Starts a child that runs one start in <paramref name="world"/>; its output is collected in <paramref name="output"/>.</summary>
    public static Process Start(LauncherWorld world, List<string> output)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { typeof(ChildLauncher).Assembly.Location, "launch", world.Data, world.Streaming, world.Resources, world.Server.BaseAddress })
        {
            info.ArgumentList.Add(arg);
        }

        var child = new Process { StartInfo = info };
        child.OutputDataReceived += (_, e) => Add(e.Data);
        child.ErrorDataReceived += (_, e) => Add(e.Data);
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;

        void Add(string? line)
        {
            if (line is not null)
            {
                lock (output)
                {
                    output.Add(line);
                }
            }
        }
    }

    /// <summary>Kills the child and everything it started, and waits until it is gone.</summary>
    public static async Task KillAsync(Process child)
    {
        child.Kill(entireProcessTree: true);
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
    }
}
