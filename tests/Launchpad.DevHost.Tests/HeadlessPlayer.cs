using Ember;
using Ember.Drawing;
using Ember.Hosting;
using Ember.Logging;
using Game.Launcher;
using Launchpad.App;

namespace Launchpad.DevHost.Tests;

/// <summary>The headless players' tests, one at a time: metadata registered by one player in the process is refused to another running beside it.</summary>
[CollectionDefinition(nameof(HeadlessPlayer), DisableParallelization = true)]
public sealed class HeadlessPlayerCollection;

/// <summary>The development host's player without a window: each session a fresh engine in this process, composed as the player does.</summary>
/// <remarks>The launcher is pointed at the test's backend; the release watch of the host restarts the session as it would the window's.</remarks>
internal sealed class HeadlessPlayer(BackendWithDemo rig, int buildType, Zelk.SimulatedHost.DeviceSettings? device = null)
{
    private int _sessions;

    /// <summary>Starts the next session and runs it until the game has drawn its title.</summary>
    public PlayerRun Start()
    {
        var demo = BackendWithDemo.Demo;
        var engine = new Engine(new EngineOptions
        {
            PersistentDataPath = rig.Sandbox.PathOf("player"),
            StreamingAssetsPath = Path.Combine(demo.Folder, "StreamingAssets"),
            ResourcesPath = Path.Combine(demo.Folder, "Resources"),
            AppVersion = PlayerBuild.AppVersion,
            LogToConsole = false,
            LogToFile = false,
        });
        return new PlayerRun(engine, ++_sessions, rig.Origin, buildType, device);
    }
}

/// <summary>One session of the headless player.</summary>
internal sealed class PlayerRun : IDisposable
{
    private const string FetchLine = "[LoadAssemblyAsync] url: ";

    private readonly PlayerScene _scene;
    private readonly ReleaseWatch _watch;
    private readonly DrawnTexts _screen = new();

    public PlayerRun(Engine engine, int number, string backend, int buildType, Zelk.SimulatedHost.DeviceSettings? device = null)
    {
        Engine = engine;
        engine.Log.AddSink(Log);
        ReleaseWatch? watch = null;
        _scene = PlayerProgram.ComposeScene(engine, number, new PlayerOptions { Launcher = LauncherOptions.OneServer(backend), Prepare = session => watch = DevHostProgram.WatchReleases(session, backend, buildType) }, device);
        _watch = watch!;
        Device = _scene.Device;
        Frames = new HeadlessHost(engine) { Canvas = _screen };

        Assert.True(
            Frames.RunUntil(() => Log.Contains("[StarCatch] started") && _watch.Answers > 0, timeout: TimeSpan.FromSeconds(60)),
            $"session {Session.Number}: the game did not start; log:\n{Transcript}");
        // A second of play: the simulated device answers the game's first SDK calls within it.
        _screen.Forget();
        Frames.Step(60);
    }

    public Engine Engine { get; }

    /// <summary>The session's simulated device.</summary>
    public Zelk.SimulatedHost.SimulatedDevice Device { get; }

    public PlayerSession Session => _scene.Session;

    public HeadlessHost Frames { get; }

    public LogCapture Log { get; } = new();

    /// <summary>The content server paths of the packages this session downloaded; what came from the cache is not among them.</summary>
    public string[] Downloaded => [.. Log.Texts(LogLevel.Info)
        .Where(line => line.StartsWith(FetchLine, StringComparison.Ordinal))
        .Select(line => new Uri(line[FetchLine.Length..]).AbsolutePath)];

    public string Transcript => string.Join("\n", Log.Entries.Select(e => e.ToString()));

    /// <summary>Whether the last frames drew <paramref name="text"/>.</summary>
    public bool Shows(string text) => _screen.Texts.Contains(text);

    /// <summary>Moves the engine clock past the watch's interval and runs until the watch has asked for a restart.</summary>
    public void WaitForRestart()
    {
        Frames.Advance(_watch.Interval + 0.1);
        Assert.True(
            Frames.RunUntil(() => Session.RestartRequested, timeout: TimeSpan.FromSeconds(30)),
            $"session {Session.Number}: no restart after a new current release; log:\n{Transcript}");
    }

    /// <summary>Fails when the session logged an error or a message the bridge's receivers did not get.</summary>
    public void AssertClean()
    {
        Assert.True(Log.Texts(LogLevel.Error).Count == 0, Transcript);
        Assert.False(Log.Contains("not delivered"), Transcript);
    }

    public void Dispose()
    {
        _scene.Dispose();
        Engine.Dispose();
    }

    /// <summary>A canvas that remembers the texts drawn on it.</summary>
    private sealed class DrawnTexts : ICanvas
    {
        public HashSet<string> Texts { get; } = new(StringComparer.Ordinal);

        public int Width => 960;

        public int Height => 600;

        public void Forget() => Texts.Clear();

        public void Clear(Color color) { }

        public void FillRect(float x, float y, float width, float height, Color color) { }

        public void StrokeRect(float x, float y, float width, float height, float thickness, Color color) { }

        public void FillCircle(float centerX, float centerY, float radius, Color color) { }

        public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) { }

        public void Text(string text, float x, float y, int size, Color color) => Texts.Add(text);

        public float MeasureText(string text, int size) => text.Length * size * 0.6f;
    }
}
