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
        CheckSwitches(args, output, error, () => Usage, "Launchpad.App", "dotnet Launchpad.App.dll") ?? Run(args);

    /// <summary>Answers <c>--help</c> and <c>--version</c>, names a wrong switch in one line, and says so when there is no display.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="output">Where the help and the version go.</param>
    /// <param name="error">Where a wrong switch and a missing display are named.</param>
    /// <param name="usage">The help text.</param>
    /// <param name="tag">The program's name at the start of its lines.</param>
    /// <param name="command">The program as a user types it, for the line that says how to run it under a virtual display.</param>
    /// <returns>The exit code to end with (0 after the help or the version, 2 for a wrong switch, 1 without a display), or null to go on.</returns>
    public static int? CheckSwitches(IReadOnlyList<string> args, TextWriter output, TextWriter error, string usage, string tag, string command) =>
        CheckSwitches(args, output, error, () => usage, tag, command);

    /// <summary>As <see cref="CheckSwitches(IReadOnlyList{string}, TextWriter, TextWriter, string, string, string)"/>, with the help text made only when it is asked for.</summary>
    /// <remarks>The player's help names the build's servers and every switch: some 3 ms of its start, before the window opens, for a text that is almost never shown.</remarks>
    public static int? CheckSwitches(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string> usage, string tag, string command)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(usage);
        if (args.Any(arg => arg is "--help" or "-h" or "-?"))
        {
            output.WriteLine(usage());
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
                using var engine = CreateEngine(handOver: options?.HandOver);
                // The device forgets once, at the first start; a restart keeps what it remembers, as a phone's SDK does.
                var scene = ComposeScene(engine, number, options, device);
                using (scene)
                {
                    try
                    {
                        yield return engine;
                    }
                    finally
                    {
                        // Also when the window closed: the host closes it before it lets the sessions go.
                        WaitForReports(engine, scene);
                        exitCode = scene.ExitCode;
                    }
                }

                if (!scene.Session.RestartRequested)
                {
                    yield break;
                }

                engine.Log.Info("[App] Restarting the player.");
            }
        }
    }

    /// <summary>An engine for the player, with its data in the user's local data folder.</summary>
    internal static Engine CreateEngine(string? dataFolder = null, Ember.Storage.HandOverStore? handOver = null)
    {
        var options = EngineOptions.ForApplication("Launchpad", "Player") with { AppVersion = PlayerBuild.AppVersion, HandOver = handOver };
        var engine = new Engine(dataFolder is null ? options : options with { PersistentDataPath = dataFolder });
        engine.Log.SetStackTraceMode(LogLevel.Info, StackTraceMode.None);
        engine.Log.Info($"[App] Launchpad {PlayerBuild.AppVersion}; platform server {LauncherBuildSettings.PlatformServer}; data in {engine.App.PersistentDataPath}");
        return engine;
    }

    /// <summary>Sets up one session's start-up scene on <paramref name="engine"/> as the player does: the simulated device, the launcher and the screen that follows it.</summary>
    /// <remarks>
    /// <see cref="Run"/> composes each session of the window with this; a host that runs the player without a window (a
    /// test stepping frames headless, say) composes its sessions here too and drives the engine itself. The launcher
    /// starts with the engine's first frame. The failure screen's Retry restarts the session
    /// (<see cref="PlayerSession.Restart"/>). Main thread only.
    /// </remarks>
    /// <param name="engine">The session's engine, made by the caller and disposed by it after the scene.</param>
    /// <param name="number">The session's number: 1 for the first of the process, 2 after the first restart, and so on.</param>
    /// <param name="options">What a host adds; <see cref="PlayerOptions.Prepare"/> is called before the scene is set up.</param>
    /// <returns>The scene; disposing it, before the engine, removes the simulated device.</returns>
    /// <param name="device">How the simulated device answers; automatically when none is given. Its reset applies to session 1 only.</param>
    public static PlayerScene ComposeScene(Engine engine, int number = 1, PlayerOptions? options = null, DeviceSettings? device = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(number);
        var session = new PlayerSession(engine, number);
        options?.Prepare?.Invoke(session);

        // A desktop has no native SDKs: a simulated device answers the bridge. It is in place before the game's first call.
        device ??= new DeviceSettings(DeviceMode.Auto);
        var sdk = SimulatedDevice.Start(engine, number == 1 ? device : device with { Reset = false }, DemoStore.CoinPacks);

        var entity = engine.World.Create("Launcher");
        var screen = entity.Attach<LaunchScreen>();

        // Without its data folder the launcher cannot even begin, and would leave "Starting..." up for ever.
        if (DataFolderProblem(engine.App.PersistentDataPath) is { } problem)
        {
            var report = new EarlyReport(engine);
            report.Send("[GameLauncher] " + problem);
            var failure = new LaunchFailure(LaunchStep.Preparing, null, problem);
            screen.ShowFailure(failure, report, session.Restart);
            return new PlayerScene(session, null, sdk, screen.Grace, report, failure);
        }

        var launcher = entity.Attach(new GameLauncher(options?.Launcher ?? LauncherOptions.Build));
        screen.Follow(launcher, session.Restart);
        if (options?.PublisherKey is { } publisherKey)
        {
            launcher.RequireSignedAnswers(publisherKey);
        }

        return new PlayerScene(session, launcher, sdk, screen.Grace, new LauncherReports(launcher), null);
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
    private static void WaitForReports(Engine engine, PlayerScene start)
    {
        var until = DateTime.UtcNow.AddSeconds(start.Grace.Left());
        while (start.Reports.InFlight > 0 && DateTime.UtcNow < until)
        {
            engine.Update(1.0 / 60);
            engine.Queue.WaitForWork(TimeSpan.FromMilliseconds(50));
        }
    }
}
