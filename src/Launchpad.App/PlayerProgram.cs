using Ember;
using Ember.Desktop;
using Ember.Logging;
using Game.Launcher;
using Zelk.SimulatedHost;

namespace Launchpad.App;

/// <summary>The player's composition: the engine, the simulated device, the start-up scene and the window.</summary>
public static class PlayerProgram
{
    /// <summary>The shipped player's usage text.</summary>
    internal static string Usage => $"""
        Launchpad player: asks the platform server for the game's release, loads it and starts it.

        Usage: dotnet Launchpad.App.dll [SWITCHES]

        {WindowOptions.SwitchesHelp}
        {DeviceSettings.SwitchesHelp}
          --version             print the player's version
          --help                print this text

        This build talks to {ServersText}. The simulated device answers "auto" unless --sdk says otherwise.
        Exit codes: 0 done, 1 the start failed (or no display), 2 a wrong switch.
        """;

    /// <summary>The servers this build talks to, in one phrase: one address when the three are the same.</summary>
    public static string ServersText =>
        LauncherBuildSettings.PlatformServer == LauncherBuildSettings.ContentServer && LauncherBuildSettings.PlatformServer == LauncherBuildSettings.LogService
            ? LauncherBuildSettings.PlatformServer
            : $"platform server {LauncherBuildSettings.PlatformServer}, content server {LauncherBuildSettings.ContentServer}, log service {LauncherBuildSettings.LogService}";

    /// <summary>The shipped player's entry: its switches checked first, then <see cref="Run"/>.</summary>
    /// <returns>The process exit code.</returns>
    public static int Start(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        CheckSwitches(args, output, error, Usage, "Launchpad.App", "dotnet Launchpad.App.dll") ?? Run(args);

    /// <summary>Answers <c>--help</c> and <c>--version</c>, names a wrong switch in one line, and says so when there is no display.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="output">Where the help and the version go.</param>
    /// <param name="error">Where a wrong switch and a missing display are named.</param>
    /// <param name="usage">The help text.</param>
    /// <param name="tag">The program's name at the start of its lines.</param>
    /// <param name="command">The program as a user types it, for the line that says how to run it under a virtual display.</param>
    /// <returns>The exit code to end with (0 after the help or the version, 2 for a wrong switch, 1 without a display), or null to go on.</returns>
    public static int? CheckSwitches(IReadOnlyList<string> args, TextWriter output, TextWriter error, string usage, string tag, string command)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Any(arg => arg is "--help" or "-h" or "-?"))
        {
            output.WriteLine(usage);
            return 0;
        }

        if (args.Any(arg => arg == "--version"))
        {
            output.WriteLine($"{tag} {PlayerBuild.AppVersion} (talks to {ServersText})");
            return 0;
        }

        try
        {
            var device = DeviceSettings.FromArguments(args, DeviceMode.Auto, out var rest);
            _ = WindowOptions.FromArguments(rest);
            if (device.ScriptPath is { } script)
            {
                _ = AnswerScript.Load(script);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException)
        {
            error.WriteLine($"[{tag}] error: {ex.Message} See --help.");
            return 2;
        }

        if (Display.Missing() is { } missing)
        {
            error.WriteLine($"[{tag}] " + Display.MissingLine(missing, args.Count > 0 ? command + " " + string.Join(' ', args) : command.TrimEnd(' ', '-')));
            return 1;
        }

        return null;
    }

    /// <summary>Runs the player in a window until it is closed or quits, again after each restart of a session.</summary>
    /// <param name="args">The window's switches (<c>--screenshot PATH</c>, <c>--frames N</c> and so on) and the device's (<c>--sdk</c>, <c>--sdk-reset</c>); nothing else is read.</param>
    /// <param name="options">What a host adds; none for the shipped player.</param>
    /// <returns>The process exit code.</returns>
    public static int Run(IReadOnlyList<string> args, PlayerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(args);

        // Before anything else: a spare core pays the first use of what the launcher's first steps run.
        GameLauncher.PrepareFirstSteps();
        var device = DeviceSettings.FromArguments(args, options?.DefaultDeviceMode ?? DeviceMode.Auto, out var rest);
        var window = WindowOptions.FromArguments(rest, new WindowOptions { Title = "Launchpad", Width = 960, Height = 600, Background = Ember.Drawing.Color.Night });
        var exitCode = 0;

        // A restart keeps the window: each session's engine runs in it in turn.
        new WindowHost(window).Run(Sessions());
        return exitCode;

        IEnumerable<Engine> Sessions()
        {
            for (var number = 1; ; number++)
            {
                using var engine = CreateEngine();
                var session = new PlayerSession(engine, number);
                options?.Prepare?.Invoke(session);

                // The device forgets once, at the first start; a restart keeps what it remembers, as a phone's SDK does.
                var start = Compose(engine, session.Restart, options?.PublisherKey, number == 1 ? device : device with { Reset = false });
                using (start)
                {
                    try
                    {
                        yield return engine;
                    }
                    finally
                    {
                        // Also when the window closed: the host closes it before it lets the sessions go.
                        WaitForReports(engine, start);
                        exitCode = start.ExitCode;
                    }
                }

                if (!session.RestartRequested)
                {
                    yield break;
                }

                engine.Log.Info("[App] Restarting the player.");
            }
        }
    }

    /// <summary>An engine for the player, with its data in the user's local data folder.</summary>
    internal static Engine CreateEngine(string? dataFolder = null)
    {
        var options = EngineOptions.ForApplication("Launchpad", "Player") with { AppVersion = PlayerBuild.AppVersion };
        var engine = new Engine(dataFolder is null ? options : options with { PersistentDataPath = dataFolder });
        engine.Log.SetStackTraceMode(LogLevel.Info, StackTraceMode.None);
        engine.Log.Info($"[App] Launchpad {PlayerBuild.AppVersion}; platform server {LauncherBuildSettings.PlatformServer}; data in {engine.App.PersistentDataPath}");
        return engine;
    }

    /// <summary>Sets up the start-up scene: the simulated device, the launcher and the screen that follows it.</summary>
    /// <param name="engine">The session's engine.</param>
    /// <param name="retry">What the failure screen's Retry does; a quit when none is given.</param>
    /// <param name="publisherKey">The key version answers must be signed with, in place of the build's; null for the build's.</param>
    /// <param name="device">How the simulated device answers; automatically when none is given.</param>
    /// <returns>The start, to be disposed with the engine: the device, the launcher (none when the data folder cannot be made) and the exit code.</returns>
    internal static PlayerStart Compose(Engine engine, Action? retry = null, string? publisherKey = null, DeviceSettings? device = null)
    {
        // A desktop has no native SDKs: a simulated device answers the bridge. It is in place before the game's first call.
        var sdk = SimulatedDevice.Start(engine, device ?? new DeviceSettings(DeviceMode.Auto), DemoStore.CoinPacks);

        var entity = engine.World.Create("Launcher");
        var screen = entity.Attach<LaunchScreen>();

        // Without its data folder the launcher cannot even begin, and would leave "Starting..." up for ever.
        if (DataFolderProblem(engine.App.PersistentDataPath) is { } problem)
        {
            var report = new EarlyReport(engine);
            report.Send("[GameLauncher] " + problem);
            var failure = new LaunchFailure(LaunchStep.Preparing, null, problem);
            screen.ShowFailure(failure, report, retry ?? engine.App.RequestQuit);
            return new PlayerStart(sdk, null, screen.Grace, report, failure);
        }

        var launcher = entity.Attach<GameLauncher>();
        screen.Follow(launcher, retry ?? engine.App.RequestQuit);
        if (publisherKey is not null)
        {
            launcher.RequireSignedAnswers(publisherKey);
        }

        return new PlayerStart(sdk, launcher, screen.Grace, new LauncherReports(launcher), null);
    }

    /// <summary>Why the data folder cannot be made, or null when it exists or can be made.</summary>
    internal static string? DataFolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"The data folder {folder} cannot be created: {ex.Message}";
        }
    }

    // The window may be gone (its close button) while a report is still on its way: let it arrive, within what is
    // left of the session's one grace (the failure screen's Quit may have used it already).
    private static void WaitForReports(Engine engine, PlayerStart start)
    {
        var until = DateTime.UtcNow.AddSeconds(start.Grace.Left());
        while (start.Reports.InFlight > 0 && DateTime.UtcNow < until)
        {
            engine.Update(1.0 / 60);
            engine.Queue.WaitForWork(TimeSpan.FromMilliseconds(50));
        }
    }
}

/// <summary>What <see cref="PlayerProgram.Compose"/> set up for one session.</summary>
/// <param name="Device">The simulated device.</param>
/// <param name="Launcher">The launcher; null when the start failed before it could run.</param>
/// <param name="Grace">The one grace the session's reports get.</param>
/// <param name="Reports">The reports of the start.</param>
/// <param name="EarlyFailure">Why the start failed before the launcher could run, or null.</param>
internal sealed record PlayerStart(SimulatedDevice Device, GameLauncher? Launcher, ReportGrace Grace, IStartReports Reports, LaunchFailure? EarlyFailure) : IDisposable
{
    /// <summary>1 when the start failed, 0 otherwise.</summary>
    public int ExitCode => EarlyFailure is null && Launcher?.Failure is null ? 0 : 1;

    /// <inheritdoc />
    public void Dispose() => Device.Dispose();
}
