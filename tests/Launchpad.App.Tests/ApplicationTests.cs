using System.Diagnostics;
using System.Reflection;
using Ember.Desktop.Tests;
using Raylib_cs;

namespace Launchpad.App.Tests;

public sealed class ApplicationTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("launchpad-app-").FullName;

    [WindowFact]
    public void The_application_starts_its_backend_launches_the_demo_game_and_starts_it_again_from_the_cache()
    {
        var first = Run("--screenshot", Path.Combine(_home, "first.png"), "--screenshot-after", "300");
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("[App] Published the demo game", first.Output, StringComparison.Ordinal);
        Assert.Contains("[LoadAssemblyAsync] url: http://127.0.0.1:5080/assemblies/asm_Game.Core_", first.Output, StringComparison.Ordinal);
        Assert.Contains("[StarCatch] started", first.Output, StringComparison.Ordinal);
        AssertNotBlank(Path.Combine(_home, "first.png"));

        var second = Run("--frames", "240");
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.DoesNotContain("Published the demo game", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[LoadAssemblyAsync] url:", second.Output, StringComparison.Ordinal);
        Assert.Contains("[LoadAssemblyAsync] path: ", second.Output, StringComparison.Ordinal);
        Assert.Contains("[StarCatch] started", second.Output, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private (int ExitCode, string Output) Run(params string[] arguments)
    {
        var application = typeof(ApplicationTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ApplicationPath").Value!;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _home };
        start.ArgumentList.Add(application);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // The application keeps its data in the user's data folder; give it one of its own.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        start.Environment["HOME"] = _home;

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The application did not exit.\n{output}");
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
