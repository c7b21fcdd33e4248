using Launchpad.Start.Benchmarks;

// Start benchmark: the shipped player, started as a process against a backend that already runs and is warm, cache
// hit and cache miss, timed to the game's first frame from outside, with its longest start frame and its peak resident
// memory; against it, in the same run and alternating, the floor program (what a windowed start cannot avoid) with a
// bare window and with the window the player opens. Both for the demo game and for a generated large one. Run under a
// display:
//
//   xvfb-run -a dotnet run -c Release --project bench/Launchpad.Start.Benchmarks -- --runs 7 --plot docs/start-after.png
//
// --player DIR      a built player folder, against a backend on the address baked into it (default: the player
//                   published as a studio ships it, self-contained and ReadyToRun, into the work folder, talking to a
//                   backend on a free port; src/Launchpad.App/bin/Release/net10.0 times the plain build)
// --devhost [FILE]  also time the development host on its own, cache hit, after the backend here has stopped
//                   (default: tools/Launchpad.DevHost's Release output)
// --no-large        leave out the generated large game (a "Game.Core" with a 100 MB resource, built at every run)
// --title TEXT      the plot's title
// --env NAME=VALUE  an environment variable for the player, to try runtime settings (DOTNET_TieredPGO=0, say)
// --smaps DIR       copy each measured process's memory map (/proc/PID/smaps) into DIR as its last line arrives, to
//                   tell where its resident memory is: "003 demo game: player, cache hit.smaps", say
var options = HarnessOptions.Parse(args);
var repo = HarnessOptions.RepositoryRoot();
var floor = Path.Combine(repo, "bench/Launchpad.Start.Floor/bin/Release/net10.0/Launchpad.Start.Floor");
var work = Directory.CreateTempSubdirectory("launchpad-start-").FullName;
// A player folder given talks to the address baked into it; the one published here to a port the system chose, so
// other servers on the machine neither stop the run nor answer it.
var given = options.Player is { } built ? PlayerBuild.Read(built) : null;
var listening = await WarmBackend.ListenAsync(given?.BackendAddress ?? "http://127.0.0.1:0", Path.Combine(work, "backend"));
PlayerBuild player;
(string, string)[] large;
try
{
    player = given ?? await PlayerBuild.PublishAsync(repo, Path.Combine(work, "player"), listening.Address);
    large = options.Large ? [(StartReport.LargeGame, await LargeGame.BuildAsync(repo, Path.Combine(work, "large-core")))] : [];
}
catch
{
    await listening.DisposeAsync();
    throw;
}

Console.WriteLine($"Player {player.Folder} against {player.BackendAddress}, build type {player.BuildType}; {options.Runs} rounds; work in {work}");

var results = new Dictionary<string, List<StartSample>>();
string? measuring = null;
var smapsCount = 0;
try
{
    await using (var backend = await WarmBackend.PublishAsync(listening, player, Path.Combine(repo, "game/Game.Main/bin/Release/net10.0"), large))
    {
        var games = backend.Games.Select(game => (Game: game, Sides: SidesOf(game))).ToArray();
        foreach (var game in games)
        {
            foreach (var (name, _) in game.Sides)
            {
                results[name] = [];
            }
        }

        // Not measured: fills the hit sandboxes and brings every file into the page cache.
        foreach (var (game, sides) in games)
        {
            await backend.UseAsync(game);
            await sides[0].Run();
            foreach (var (_, run) in sides)
            {
                await run();
            }
        }

        for (var round = 0; round < options.Runs; round++)
        {
            // A different side (and game) goes first in each round, so drift of the machine falls on all of them alike.
            for (var g = 0; g < games.Length; g++)
            {
                var (game, sides) = games[(round + g) % games.Length];
                await backend.UseAsync(game);
                for (var i = 0; i < sides.Count; i++)
                {
                    var (name, run) = sides[(round + i) % sides.Count];
                    measuring = name;
                    var sample = await run();
                    measuring = null;
                    results[name].Add(sample);
                    Console.WriteLine($"round {round + 1}, {name}: {sample.Total:F0} ms{(sample.Frames is { } f ? $", longest frame {f.Longest:F0} ms" : "")}{(sample.PeakMiB is { } m ? $", peak {m:F0} MiB" : "")}");
                }
            }
        }
    }

    if (options.DevHost is { } devHost)
    {
        // The development host starts its own backend on the same address, so it runs once the one above has stopped.
        var home = Path.Combine(work, "devhost");
        await RunPlayer(devHost, home);
        results[StartReport.DevHost] = [];
        for (var round = 0; round < options.Runs; round++)
        {
            var sample = await RunPlayer(devHost, home);
            results[StartReport.DevHost].Add(sample);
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

List<(string Name, Func<Task<StartSample>> Run)> SidesOf(PublishedGame game)
{
    var hitHome = Path.Combine(work, $"hit-{game.Release}");
    return
    [
        (StartReport.Side(game.Name, StartReport.Player, hit: true), () => RunPlayer(player.Executable, hitHome)),
        (StartReport.Side(game.Name, StartReport.Floor, hit: true), () => RunFloor(Sandbox(hitHome), fetch: false, host: false)),
        (StartReport.Side(game.Name, StartReport.WindowFloor, hit: true), () => RunFloor(Sandbox(hitHome), fetch: false, host: true)),
        (StartReport.Side(game.Name, StartReport.DrawingWindowFloor, hit: true), () => RunFloor(Sandbox(hitHome), fetch: false, host: true, draw: true)),
        (StartReport.Side(game.Name, StartReport.Player, hit: false), () => RunPlayer(player.Executable, Fresh($"miss-{game.Release}"))),
        (StartReport.Side(game.Name, StartReport.Floor, hit: false), () => RunFloor(Fresh($"floor-miss-{game.Release}"), fetch: true, host: false)),
        (StartReport.Side(game.Name, StartReport.WindowFloor, hit: false), () => RunFloor(Fresh($"window-floor-miss-{game.Release}"), fetch: true, host: true)),
        (StartReport.Side(game.Name, StartReport.DrawingWindowFloor, hit: false), () => RunFloor(Fresh($"drawing-floor-miss-{game.Release}"), fetch: true, host: true, draw: true)),
    ];
}

// The measured side's memory map goes to a file of its own; warm-up runs are not kept.
string? SmapsPath() =>
    options.Smaps is { } folder && measuring is { } side ? Path.Combine(Directory.CreateDirectory(folder).FullName, $"{++smapsCount:D3} {side}.smaps") : null;

async Task<StartSample> RunPlayer(string executable, string home)
{
    var output = await StartRun.RunAsync(executable, [], new Dictionary<string, string>(options.Environment) { ["XDG_DATA_HOME"] = home }, StartSteps.PlayerLast, SmapsPath());
    var log = output.Stamped(File.ReadLines(Path.Combine(Sandbox(home), "ember.log")));

    // The development host's own lines come before the engine and its log file; they are timed as they arrived.
    var lines = log.TakeWhile((_, i) => i == 0 || !StartRun.Strip(log[i - 1].Text).StartsWith(StartSteps.PlayerLast, StringComparison.Ordinal))
        .Concat(output.Lines.Where(l => l.Text.StartsWith("[DevHost] ", StringComparison.Ordinal)))
        .OrderBy(l => l.Milliseconds)
        .ToArray();
    return StartSteps.Sample(lines, StartSteps.Player) with { PeakMiB = output.PeakMiB };
}

async Task<StartSample> RunFloor(string cache, bool fetch, bool host, bool draw = false)
{
    string[] arguments = ["--server", player.BackendAddress, "--build-type", player.BuildType.ToString(System.Globalization.CultureInfo.InvariantCulture), "--app-version", "1.0.0", "--cache", cache, .. fetch ? new[] { "--fetch" } : [], .. host ? new[] { "--window", "host" } : [], .. draw ? new[] { "--draw" } : []];
    var output = await StartRun.RunAsync(floor, arguments, new Dictionary<string, string>(), StartSteps.FloorLast, SmapsPath());
    return StartSteps.Sample(output.Stamped(output.Lines.Select(l => l.Text)), StartSteps.Floor) with { PeakMiB = output.PeakMiB };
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
