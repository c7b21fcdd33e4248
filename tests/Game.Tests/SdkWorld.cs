using Ember;
using Ember.Hosting;
using Ember.Logging;
using Game.Core;
using Game.Main;
using Zelk.SimulatedHost;
using ZelkADMediation;
using ZelkCombine;
using ZelkPrivacy;

namespace Game.Tests;

/// <summary>The one engine of the test process that holds the SDK bridges' receiver objects, with a scripted SDK host.</summary>
/// <remarks>
/// The bridges are process-wide and make their receiver objects once, in the engine that touches them first; this
/// engine does so before any other is made (every <see cref="GameFixture"/> calls <see cref="Ensure"/>), so answers
/// always have somewhere to go. Tests that need answers restart the game in this engine; the host is registered
/// only while such a test runs, so the other tests see a build without an SDK host.
/// </remarks>
internal sealed class SdkWorld
{
    private static readonly Lazy<SdkWorld> s_instance = new(() => new SdkWorld());

    private SdkWorld()
    {
        Folder = Directory.CreateTempSubdirectory("starcatch-sdk-").FullName;
        Engine = new Engine(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Folder, "data"),
            ResourcesPath = Path.Combine(Folder, "resources"),
            StreamingAssetsPath = Path.Combine(Folder, "streaming"),
            LogToConsole = false,
            LogToFile = false,
        });
        Engine.Log.AddSink(Log);
        Engine.Log.SetStackTraceMode(LogLevel.Warning, StackTraceMode.None);
        Frames = new HeadlessHost(Engine) { Canvas = Canvas };
        Host = new ScriptedSdkHost(Engine);
        // The bridge takes its handle to the host class once, at its first call, and fails for good if no host is
        // registered then: the first call is made here, with the host in place. Later calls find whatever host is
        // registered at call time, or none.
        Host.Install();
        Engine.Invoke(() =>
        {
            _ = ZelkCombineBridge.Instance.GetAppId();
            _ = ZelkADMediationBridge.Instance;
            _ = ZelkPrivacyBridge.Instance;
        });
        Host.Dispose();
    }

    public static SdkWorld Instance => s_instance.Value;

    public string Folder { get; }

    public Engine Engine { get; }

    public HeadlessHost Frames { get; }

    public ScriptedSdkHost Host { get; }

    public LogCapture Log { get; } = new();

    public RecordingCanvas Canvas { get; } = new();

    public GameSession Session => Engine.World.Find(GameMain.SessionEntityName)?.Find<GameSession>() ?? throw new InvalidOperationException("Star Catch is not running.");

    /// <summary>Makes the bridges' receiver objects in this engine, if nothing has yet.</summary>
    public static void Ensure() => _ = Instance;

    /// <summary>Ends the running game, forgets what it stored, and starts it again with or without the SDK host.</summary>
    /// <param name="withHost">Whether the SDK host is registered.</param>
    /// <param name="script">How the host answers; set before the game makes its first call.</param>
    public GameSession Restart(bool withHost, Action<ScriptedSdkHost>? script = null)
    {
        Host.Reset();
        Host.Dispose();
        foreach (var entity in Engine.World.Entities.Where(e => e.Name.StartsWith("StarCatch", StringComparison.Ordinal)).ToArray())
        {
            entity.Destroy();
        }

        foreach (var key in new[] { ScoreBook.BestScoreKey, Wallet.CoinsKey, PlayerProfile.LastUidKey, PlayerProfile.AccountKeyKey, Game.Main.Sdk.AccountLink.ResumeKey })
        {
            Engine.Preferences.Remove(key);
        }

        // Runs out answers of the previous test before anything new is asked.
        Frames.Step(3);
        Log.Clear();
        if (withHost)
        {
            script?.Invoke(Host);
            Host.Install();
        }

        Engine.Invoke(GameMain.StartGame);
        Frames.Step(3);
        return Session;
    }

    /// <summary>A click at a stage point, seen by the next frame.</summary>
    public void Click(float x, float y)
    {
        var offset = Session.Stage.Offset;
        Engine.Input.Feed(x + offset.X, y + offset.Y, pointerPressed: true);
        Frames.Step();
        Engine.Input.Feed(x + offset.X, y + offset.Y, pointerPressed: false);
    }

    /// <summary>The label drawn on the top bar's button that starts at <paramref name="left"/>, in the last frame.</summary>
    public string BarLabel(float left, float width) =>
        Canvas.Texts.Where(t => t.Y < 56 && t.X >= left && t.X < left + width).Select(t => t.Text).SingleOrDefault() ?? "";
}
