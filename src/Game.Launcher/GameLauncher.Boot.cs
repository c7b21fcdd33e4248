using System.Reflection;
using Ember.Code;
using Ember.Logging;
using Ember.Tasks;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>The engine starts the launcher here, once: prepare the device, then boot without waiting.</summary>
    protected override void OnStart()
    {
        var problem = Options.Problem();
        if (problem is not null)
        {
            Engine.Log.Error($"[GameLauncher] The launcher does not start: {problem}. Fix the build settings and build again.");
            ReportFailure(problem);
            return;
        }

        Init();
        StartAsync().Forget();
    }

    /// <summary>Sets the frame rate and the log's trace mode and creates the sandbox directory; nothing of it in the editor.</summary>
    internal void Init()
    {
        if (Engine.App.IsEditor)
        {
            return;
        }

        Engine.TargetFrameRate = 60;

        // What downloaded code is checked against takes about 14 ms to read; a spare core reads it while the window opens.
        CodeRuntime.PrepareChecks();
        Engine.Log.SetStackTraceMode(LogLevel.Info, StackTraceMode.None);
        _sandboxPath = Engine.App.PersistentDataPath;
        Directory.CreateDirectory(_sandboxPath);
        _cache = new SandboxCache(_sandboxPath, Options.VerifyPackages, Engine.Log, this);
        _sweeping = Task.Run(_cache.SweepLeftovers);
        ReadMetadataAhead();
        _pipeline = new PackagePipeline(Engine.Web, Options.VerifyPackages, Options.Unpacking, Engine.Log, this, _meter);
    }

    /// <summary>Queries the version, then takes the editor's local path or the device load sequence.</summary>
    internal async Detached StartAsync()
    {
        bool answered;
        try
        {
            // The answer is taken up as soon as it arrives, not at the next paced frame.
            using (Engine.Pacing.Hurry())
            {
                answered = await InitVersionAsync();
            }
        }
        catch (Exception ex)
        {
            // A build without its build mark; the failure itself still goes to the unobserved-failure channel.
            ReportFailure(ex);
            throw;
        }

        if (!answered)
        {
            return;
        }

        if (Engine.App.IsEditor)
        {
            LoadAssembly();
            return;
        }

        LoadAssemblyAsync().Forget();
    }

    /// <summary>The editor's path: the game code present on this machine, entered at once.</summary>
    internal void LoadAssembly()
    {
        var assembly = Engine.Code.LoadByName("Game.Main");
        StartGame(assembly);
    }

    /// <summary>Enters the game through <c>Game.Main.GameMain.StartGame</c>; the launcher goes 5 seconds later.</summary>
    internal void StartGame(Assembly assembly)
    {
        var type = CodeRuntime.FindType(assembly, "Game.Main.GameMain");
        var method = CodeRuntime.FindPublicMethod(type, "StartGame");
        CodeRuntime.InvokeStatic(method);
        GameStarted = true;
        KeepStartedRelease();
        Report(new LaunchProgress(LaunchStep.Started));
        Entity.Destroy(5.0);
    }
}
