using Ember;
using Ember.Drawing;
using Ember.Hosting;
using Ember.Logging;
using Game.Main;
using Launchpad.TestSupport;

namespace Game.Tests;

/// <summary>A headless engine over a temporary data folder with Star Catch started in it.</summary>
internal sealed class GameFixture : IDisposable
{
    private readonly TempSandbox? _sandbox;

    public GameFixture(string? folder = null, ICanvas? canvas = null, Ember.Storage.HandOverStore? handOver = null)
    {
        // The SDK bridges make their receiver objects in the first engine that uses them: that must be the shared one.
        SdkWorld.Ensure();
        _sandbox = folder is null ? new TempSandbox("starcatch-test-") : null;
        Folder = folder ?? _sandbox!.Root;
        Engine = new Engine(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Folder, "data"),
            ResourcesPath = Path.Combine(Folder, "resources"),
            StreamingAssetsPath = Path.Combine(Folder, "streaming"),
            LogToConsole = false,
            LogToFile = false,
            HandOver = handOver,
        });
        Engine.Log.AddSink(Log);
        // Larger than the stage, so clicks go through the stage's centring like in a resized window.
        Host = new HeadlessHost(Engine) { Canvas = canvas ?? new NullCanvas(1280, 720) };
    }

    public string Folder { get; }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; } = new();

    public GameSession Session => Engine.World.Find(GameMain.SessionEntityName)?.Find<GameSession>() ?? throw new InvalidOperationException("Star Catch is not running.");

    /// <summary>Starts the game as the launcher does and runs the frames until the title is up.</summary>
    public GameFixture Start()
    {
        Engine.Invoke(GameMain.StartGame);
        Host.Step(2);
        return this;
    }

    /// <summary>A click of the primary button at a stage point, seen by the next frame; the button is released after it.</summary>
    public void Click(float stageX, float stageY)
    {
        var offset = Session.Stage.Offset;
        Engine.Input.Feed(stageX + offset.X, stageY + offset.Y, pointerPressed: true);
        Host.Step();
        Engine.Input.Feed(stageX + offset.X, stageY + offset.Y, pointerPressed: false);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; game time only, nothing waits for other threads.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Host.Step();
        }

        return done();
    }

    public void Dispose()
    {
        Engine.Dispose();
        _sandbox?.Dispose();
    }
}
