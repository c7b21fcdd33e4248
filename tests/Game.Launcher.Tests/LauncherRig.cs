using System.Text.Json;
using Ember;
using Ember.Hosting;
using Ember.Logging;
using Ember.Platform;
using Ember.Scene;
using Launchpad.TestSupport;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Launcher.Tests;

/// <summary>What outlives one start of the application: the sandbox folders, the backend and what is published on it.</summary>
internal sealed class LauncherWorld : IAsyncDisposable
{
    private static readonly Lazy<byte[]> s_bundle = new(() =>
        TestPackages.Pack(TestPackages.MetadataBundlePayload(HotfixConstants.MetadataAssemblies.Select(ShippedImages.ImageOf).ToArray())));

    private LauncherWorld(FakeBackend server)
    {
        Server = server;
        Data = Sandbox.PathOf("data");
        Streaming = Sandbox.Folder("streaming");
        Resources = Sandbox.Folder("resources");
        LocalCode = Sandbox.PathOf("local");
    }

    public TempSandbox Sandbox { get; } = new("launcher-");

    public FakeBackend Server { get; }

    /// <summary>The persistent data path: the launcher's sandbox directory.</summary>
    public string Data { get; }

    public string Streaming { get; }

    public string Resources { get; }

    public string LocalCode { get; }

    /// <summary>The packed bundle of the eight shipped images, as the application ships it.</summary>
    public static byte[] StandardBundle => s_bundle.Value;

    public string CoreHash { get; private set; } = "";

    public string MainHash { get; private set; } = "";

    public string MetasHash { get; private set; } = "";

    /// <summary>A world with build mark 1, the standard metadata bundle, the standard game published and announced.</summary>
    public static async Task<LauncherWorld> CreateAsync()
    {
        var world = new LauncherWorld(await FakeBackend.StartAsync());
        world.WriteBuildMark([1]);
        world.WriteBundle(StandardBundle);
        world.PublishCore(TestPackages.Pack(TestPackages.CodePackagePayload(GameCodeBuilder.Core.Image, GameCodeBuilder.Core.Symbols)));
        world.PublishMain(TestPackages.Pack(TestPackages.CodePackagePayload(GameCodeBuilder.Main.Image, GameCodeBuilder.Main.Symbols)));
        world.Announce();
        return world;
    }

    public void WriteBuildMark(byte[] bytes) => File.WriteAllBytes(Path.Combine(Resources, "build_mark.bytes"), bytes);

    /// <summary>Ships <paramref name="container"/> as the packaged metadata bundle and takes its hash.</summary>
    public void WriteBundle(byte[] container)
    {
        File.WriteAllBytes(Path.Combine(Streaming, "metadata.bytes"), container);
        MetasHash = TestPackages.HashOf(container);
    }

    public void PublishCore(byte[] container, string? hash = null)
    {
        CoreHash = hash ?? TestPackages.HashOf(container);
        Server.PublishPackage("Game.Core", CoreHash, container);
    }

    public void PublishMain(byte[] container, string? hash = null)
    {
        MainHash = hash ?? TestPackages.HashOf(container);
        Server.PublishPackage("Game.Main", MainHash, container);
    }

    /// <summary>Makes the version query answer with the current hashes, changed by <paramref name="change"/>.</summary>
    public void Announce(Action<Dictionary<string, object?>>? change = null)
    {
        var answer = new Dictionary<string, object?>
        {
            ["serverVersion"] = "2.3.4",
            ["manifest"] = "manifest-7",
            ["url"] = "https://game.example/api",
            ["wss"] = "wss://game.example/ws",
            ["resVersion"] = 12,
            ["platform"] = 3,
            ["isAuditing"] = 0,
            ["asmCore"] = CoreHash,
            ["asmMain"] = MainHash,
            ["asmMetas"] = MetasHash,
        };
        change?.Invoke(answer);
        Server.VersionAnswer = JsonSerializer.Serialize(answer);
    }

    /// <summary>Creates one start of the application; call <see cref="LauncherRun.Boot"/> to run the start hook.</summary>
    public LauncherRun NewRun(DevicePlatform platform = DevicePlatform.Android, bool editor = false, bool verify = true, string appVersion = "1.2.0", bool logToFile = false)
    {
        EngineTestState.ResetMetadataRegistry();
        return new LauncherRun(this, platform, editor, verify, appVersion, logToFile);
    }

    public string[] SandboxFiles() => TempSandbox.FileNames(Data).Where(n => n.EndsWith(".bytes", StringComparison.Ordinal)).ToArray();

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Sandbox.Dispose();
    }
}

/// <summary>One start of the application with the launcher in its start-up scene.</summary>
internal sealed class LauncherRun : IDisposable
{
    public LauncherRun(LauncherWorld world, DevicePlatform platform, bool editor, bool verify, string appVersion, bool logToFile = false)
    {
        World = world;
        Engine = new Engine(new EngineOptions
        {
            PersistentDataPath = world.Data,
            StreamingAssetsPath = world.Streaming,
            ResourcesPath = world.Resources,
            LocalCodePath = world.LocalCode,
            AppVersion = appVersion,
            IsEditor = editor,
            Platform = platform,
            LogToConsole = false,
            LogToFile = logToFile,
        });
        Engine.Log.AddSink(Log);
        Host = new HeadlessHost(Engine);
        Entity = Engine.World.Create("Launcher");
        Launcher = Entity.Attach<GameLauncher>();
        var address = world.Server.BaseAddress;
        Launcher.Options = LauncherOptions.OneServer(address) with { VerifyPackages = verify };
    }

    public LauncherWorld World { get; }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; } = new();

    public Entity Entity { get; }

    public GameLauncher Launcher { get; }

    /// <summary>Exceptions that reached the unobserved-failure channel.</summary>
    public List<Exception> Unobserved { get; } = [];

    /// <summary>Runs the frame in which the engine starts the launcher.</summary>
    public LauncherRun Boot()
    {
        Engine.Failures.Raised += Unobserved.Add;
        Host.Step();
        return this;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test if it never does.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        Assert.True(Host.RunUntil(done), $"timed out waiting for {what}; log:\n{string.Join("\n", Log.Entries.Select(e => e.ToString()))}");
    }

    public void RunUntilStarted() => RunUntil(() => Log.Contains(GameCodeBuilder.StartedLine), "the game to start");

    /// <summary>Runs until the device load sequence has failed and its report has reached the log service.</summary>
    public string RunUntilLoadFailed()
    {
        RunUntil(() => Log.Contains("[LoadAssemblyAsync] Exception: ") && World.Server.LogReports.Any(r => r.Query["message"].StartsWith("[LoadAssemblyAsync]", StringComparison.Ordinal)), "the load to fail");
        return Log.Texts(LogLevel.Error).Single(t => t.StartsWith("[LoadAssemblyAsync] Exception: ", StringComparison.Ordinal));
    }

    /// <summary>Runs frames until the log service has received <paramref name="count"/> reports; a quit request does not stop it.</summary>
    public void RunUntilReports(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (World.Server.LogReports.Count < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {World.Server.LogReports.Count} of {count} reports arrived");
            Host.Step();
            Engine.Queue.WaitForWork(TimeSpan.FromMilliseconds(20));
        }
    }

    public IReadOnlyList<string> Infos => Log.Texts(LogLevel.Info);

    public IReadOnlyList<string> Errors => Log.Texts(LogLevel.Error);

    public void Dispose() => Engine.Dispose();
}
