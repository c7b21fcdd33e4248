using Ember;
using Ember.Desktop;
using Ember.Logging;
using Game.Launcher;
using Zelk.SimulatedHost;

namespace Launchpad.App;

/// <summary>The player's composition: the engine, the simulated device, the start-up scene and the window.</summary>
public static class PlayerProgram
{
    /// <summary>Runs the player in a window until it is closed or quits, again after each restart of a session.</summary>
    /// <param name="args">The window's switches (<c>--screenshot PATH</c>, <c>--frames N</c> and so on); nothing else is read.</param>
    /// <param name="options">What a host adds; none for the shipped player.</param>
    /// <returns>The process exit code.</returns>
    public static int Run(IReadOnlyList<string> args, PlayerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var window = WindowOptions.FromArguments(args, new WindowOptions { Title = "Launchpad", Width = 960, Height = 600 });
        for (var number = 1; ; number++)
        {
            using var engine = CreateEngine();
            var session = new PlayerSession(engine, number);
            options?.Prepare?.Invoke(session);
            using var sdk = Compose(engine, options?.PublisherKey);
            new WindowHost(window).Run(engine);
            if (!session.RestartRequested)
            {
                return 0;
            }

            engine.Log.Info("[App] Restarting the player.");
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
    /// <returns>The simulated device, to be disposed with the engine.</returns>
    internal static IDisposable Compose(Engine engine, string? publisherKey = null)
    {
        // A desktop has no native SDKs: a simulated device answers the bridge. It is in place before the game's first call.
        var sdk = new ScriptedSdkHost(engine).AnswerCooperatively(DemoStore.CoinPacks).Install();

        var entity = engine.World.Create("Launcher");
        var screen = entity.Attach<LaunchScreen>();
        var launcher = entity.Attach<GameLauncher>();
        launcher.Progress += screen.Show;
        if (publisherKey is not null)
        {
            launcher.RequireSignedAnswers(publisherKey);
        }

        return sdk;
    }
}
