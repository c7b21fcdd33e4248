using Launchpad.Start.Benchmarks;

// Start benchmark: the shipped player, started as a process against a backend that already runs and is warm, cache
// hit and cache miss, timed to the game's first frame from outside; against it, in the same run and alternating, the
// floor program (what a windowed start cannot avoid). Run under a display:
//
//   xvfb-run -a dotnet run -c Release --project bench/Launchpad.Start.Benchmarks -- --runs 7 --plot docs/start-after.png
//
// --player DIR      a built player folder (default: the player published as a studio ships it, self-contained and
//                   ReadyToRun, into the work folder; src/Launchpad.App/bin/Release/net10.0 times the plain build)
// --devhost [FILE]  also time the development host on its own, cache hit, after the backend here has stopped
//                   (default: tools/Launchpad.DevHost's Release output)
// --title TEXT      the plot's title
// --env NAME=VALUE  an environment variable for the player, to try runtime settings (DOTNET_TieredPGO=0, say)
var options = HarnessOptions.Parse(args);
var repo = HarnessOptions.RepositoryRoot();
var floor = Path.Combine(repo, "bench/Launchpad.Start.Floor/bin/Release/net10.0/Launchpad.Start.Floor");
var work = Directory.CreateTempSubdirectory("launchpad-start-").FullName;
var player = options.Player is { } built ? PlayerBuild.Read(built) : await PlayerBuild.PublishAsync(repo, Path.Combine(work, "player"));
Console.WriteLine($"Player {player.Folder} against {player.BackendAddress}, build type {player.BuildType}; {options.Runs} rounds; work in {work}");

var results = new Dictionary<string, List<StartSample>>();
try
{
    await using (var backend = await WarmBackend.StartAsync(player, Path.Combine(repo, "game/Game.Main/bin/Release/net10.0"), Path.Combine(work, "backend")))
    {
        var hitHome = Path.Combine(work, "hit");
        var sides = new List<(string Name, Func<int, Task<StartSample>> Run)>
        {
            ("player, cache hit", _ => RunPlayer(player.Executable, hitHome)),
            ("floor, cache hit", _ => RunFloor(Sandbox(hitHome), fetch: false)),
            ("player, cache miss", round => RunPlayer(player.Executable, Fresh($"miss-{round}"))),
            ("floor, cache miss", round => RunFloor(Fresh($"floor-miss-{round}"), fetch: true)),
        };

        // Not measured: fills the hit sandbox and brings every file into the page cache.
        await RunPlayer(player.Executable, hitHome);
        foreach (var (_, run) in sides)
        {
            await run(-1);
        }

        for (var round = 0; round < options.Runs; round++)
        {
            // A different side goes first in each round, so drift of the machine falls on all of them alike.
            for (var i = 0; i < sides.Count; i++)
            {
                var (name, run) = sides[(round + i) % sides.Count];
                var sample = await run(round);
                (results.TryGetValue(name, out var list) ? list : results[name] = []).Add(sample);
                Console.WriteLine($"round {round + 1}, {name}: {sample.Total:F0} ms{(sample.Frames is { } f ? $", longest frame {f.Longest:F0} ms" : "")}");
            }
        }
    }

    if (options.DevHost is { } devHost)
    {
        // The development host starts its own backend on the same address, so it runs once the one above has stopped.
        var home = Path.Combine(work, "devhost");
        await RunPlayer(devHost, home);
        results["development host, cache hit"] = [];
        for (var round = 0; round < options.Runs; round++)
        {
            var sample = await RunPlayer(devHost, home);
            results["development host, cache hit"].Add(sample);
            Console.WriteLine($"round {round + 1}, development host: {sample.Total:F0} ms");
        }
    }

    Console.WriteLine();
    Console.WriteLine(StartReport.Markdown(results));
    if (options.Plot is { } plot)
    {
        StartPlot.Save(results, Path.GetFullPath(plot), options.Title ?? "Where a start's time goes (medians)");
        Console.WriteLine($"Plot saved to {Path.GetFullPath(plot)}");
    }
}
finally
{
    Directory.Delete(work, recursive: true);
}

async Task<StartSample> RunPlayer(string executable, string home)
{
    var output = await StartRun.RunAsync(executable, [], new Dictionary<string, string>(options.Environment) { ["XDG_DATA_HOME"] = home }, StartSteps.PlayerLast);
    var log = output.Stamped(File.ReadLines(Path.Combine(Sandbox(home), "ember.log")));

    // The development host's own lines come before the engine and its log file; they are timed as they arrived.
    var lines = log.TakeWhile((_, i) => i == 0 || !StartRun.Strip(log[i - 1].Text).StartsWith(StartSteps.PlayerLast, StringComparison.Ordinal))
        .Concat(output.Lines.Where(l => l.Text.StartsWith("[DevHost] ", StringComparison.Ordinal)))
        .OrderBy(l => l.Milliseconds)
        .ToArray();
    return StartSteps.Sample(lines, StartSteps.Player);
}

async Task<StartSample> RunFloor(string cache, bool fetch)
{
    string[] arguments = ["--server", player.BackendAddress, "--build-type", player.BuildType.ToString(System.Globalization.CultureInfo.InvariantCulture), "--app-version", "1.0.0", "--cache", cache, .. fetch ? new[] { "--fetch" } : []];
    var output = await StartRun.RunAsync(floor, arguments, new Dictionary<string, string>(), StartSteps.FloorLast);
    return StartSteps.Sample(output.Stamped(output.Lines.Select(l => l.Text)), StartSteps.Floor);
}

// The player keeps its sandbox in the user's local data folder, which XDG_DATA_HOME names on Linux.
static string Sandbox(string home) => Path.Combine(home, "Launchpad", "Player");

string Fresh(string name)
{
    var path = Path.Combine(work, name);
    if (Directory.Exists(path))
    {
        Directory.Delete(path, recursive: true);
    }

    return Directory.CreateDirectory(path).FullName;
}
