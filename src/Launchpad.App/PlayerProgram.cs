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
    internal const string Usage = $"""
        Launchpad player: asks the platform server for the game's release, loads it and starts it.

        Usage: Launchpad.App [SWITCHES]

        {WindowOptions.SwitchesHelp}

        Exit codes: 0 done, 1 the start failed, 2 a wrong switch.
        """;

    /// <summary>The shipped player's entry: its switches checked first, then <see cref="Run"/>.</summary>
    /// <returns>The process exit code.</returns>
    public static int Start(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        CheckSwitches(args, output, error, Usage, "Launchpad.App") ?? Run(args);

    /// <summary>Answers <c>--help</c> with <paramref name="usage"/>, and names a wrong window switch in one line.</summary>
    /// <returns>The exit code to end with (0 after the help, 2 for a wrong switch), or null to go on.</returns>
    public static int? CheckSwitches(IReadOnlyList<string> args, TextWriter output, TextWriter error, string usage, string tag)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Any(arg => arg is "--help" or "-h" or "-?"))
        {
            output.WriteLine(usage);
            return 0;
        }

        try
        {
            _ = WindowOptions.FromArguments(args);
            return null;
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"[{tag}] error: {ex.Message} See --help.");
            return 2;
        }
    }

    /// <summary>Runs the player in a window until it is closed or quits, again after each restart of a session.</summary>
    /// <param name="args">The window's switches (<c>--screenshot PATH</c>, <c>--frames N</c> and so on); nothing else is read.</param>
    /// <param name="options">What a host adds; none for the shipped player.</param>
    /// <returns>The process exit code.</returns>
    public static int Run(IReadOnlyList<string> args, PlayerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(args);

        // Before anything else: a spare core pays the first use of what the launcher's first steps run.
        GameLauncher.PrepareFirstSteps();
        var window = WindowOptions.FromArguments(args, new WindowOptions { Title = "Launchpad", Width = 960, Height = 600 });
        var exitCode = 0;

        // A restart keeps the window: each session's engine runs in it in turn.
        new WindowHost(window).Run(Sessions());
        return exitCode;

        IEnumerable<Engine> Sessions()
        {
            for (var number = 1; ; number++)
            {
                using var engine = CreateEngine();
                var scene = ComposeScene(engine, number, options);
                using (scene)
                {
                    try
                    {
                        yield return engine;
                    }
                    finally
                    {
                        // Also when the window closed: the host closes it before it lets the sessions go.
                        WaitForReports(engine, scene.Launcher);
                        exitCode = ExitCode(scene.Launcher);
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
    internal static Engine CreateEngine(string? dataFolder = null)
    {
        var options = EngineOptions.ForApplication("Launchpad", "Player") with { AppVersion = PlayerBuild.AppVersion };
        var engine = new Engine(dataFolder is null ? options : options with { PersistentDataPath = dataFolder });
        engine.Log.SetStackTraceMode(LogLevel.Info, StackTraceMode.None);
        engine.Log.Info($"[App] Launchpad {PlayerBuild.AppVersion}; platform server {LauncherBuildSettings.PlatformServer}; data in {engine.App.PersistentDataPath}");
        return engine;
    }

    /// <summary>The process exit code after a session: 1 when its start failed, 0 otherwise.</summary>
    internal static int ExitCode(GameLauncher launcher) => launcher.Failure is null ? 0 : 1;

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
    public static PlayerScene ComposeScene(Engine engine, int number = 1, PlayerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(number);
        var session = new PlayerSession(engine, number);
        options?.Prepare?.Invoke(session);

        // A desktop has no native SDKs: a simulated device answers the bridge. It is in place before the game's first call.
        var sdk = new ScriptedSdkHost(engine).AnswerCooperatively(DemoStore.CoinPacks).Install();

        var entity = engine.World.Create("Launcher");
        var screen = entity.Attach<LaunchScreen>();
        var launcher = entity.Attach(new GameLauncher(options?.Launcher ?? LauncherOptions.Build));
        screen.Follow(launcher, session.Restart);
        if (options?.PublisherKey is { } publisherKey)
        {
            launcher.RequireSignedAnswers(publisherKey);
        }

        return new PlayerScene(session, launcher, sdk);
    }

    // The window may be gone (its close button) while a report is still on its way: let it arrive, a few seconds at most.
    private static void WaitForReports(Engine engine, GameLauncher launcher)
    {
        var until = DateTime.UtcNow.AddSeconds(GameLauncher.ReportGraceSeconds);
        while (launcher.ReportsInFlight > 0 && DateTime.UtcNow < until)
        {
            engine.Update(1.0 / 60);
            engine.Queue.WaitForWork(TimeSpan.FromMilliseconds(50));
        }
    }
}
