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
                var session = new PlayerSession(engine, number);
                options?.Prepare?.Invoke(session);
                var (sdk, launcher) = Compose(engine, session.Restart, options?.PublisherKey, options?.Launcher);
                using (sdk)
                {
                    try
                    {
                        yield return engine;
                    }
                    finally
                    {
                        // Also when the window closed: the host closes it before it lets the sessions go.
                        WaitForReports(engine, launcher);
                        exitCode = ExitCode(launcher);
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

    /// <summary>The process exit code after a session: 1 when its start failed, 0 otherwise.</summary>
    internal static int ExitCode(GameLauncher launcher) => launcher.Failure is null ? 0 : 1;

    /// <summary>Sets up the start-up scene: the simulated device, the launcher and the screen that follows it.</summary>
    /// <param name="engine">The session's engine.</param>
    /// <param name="retry">What the failure screen's Retry does; a quit when none is given.</param>
    /// <param name="publisherKey">The key version answers must be signed with, in place of the build's; null for the build's.</param>
    /// <param name="launcherOptions">The launcher's servers and limits; null for the build's.</param>
    /// <returns>The simulated device, to be disposed with the engine, and the launcher.</returns>
    internal static (IDisposable Device, GameLauncher Launcher) Compose(
        Engine engine, Action? retry = null, string? publisherKey = null, LauncherOptions? launcherOptions = null)
    {
        // A desktop has no native SDKs: a simulated device answers the bridge. It is in place before the game's first call.
        var sdk = new ScriptedSdkHost(engine).AnswerCooperatively(DemoStore.CoinPacks).Install();

        var entity = engine.World.Create("Launcher");
        var screen = entity.Attach<LaunchScreen>();
        var launcher = entity.Attach(new GameLauncher(launcherOptions ?? LauncherOptions.Build));
        screen.Follow(launcher, retry ?? engine.App.RequestQuit);
        if (publisherKey is not null)
        {
            launcher.RequireSignedAnswers(publisherKey);
        }

        return (sdk, launcher);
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
