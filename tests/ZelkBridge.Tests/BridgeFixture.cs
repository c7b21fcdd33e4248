using Ember;
using Ember.Hosting;
using Ember.Logging;
using Zelk.SimulatedHost;
using Launchpad.TestSupport;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace ZelkBridge.Tests;

/// <summary>The one engine and substitute host of the test process: the bridges are process-wide, so every test shares them.</summary>
/// <remarks>
/// No other engine lives beside it (the session tests make theirs before or after this collection runs), so the
/// bridges' receiver objects land in this engine's world.
/// Tests set every callback they rely on (other tests may have set them before) and call <see cref="Reset"/> first.
/// </remarks>
public sealed class BridgeFixture : IDisposable
{
    private readonly TempSandbox _sandbox = new("bridge-");

    public BridgeFixture()
    {
        ResourcesPath = Path.Combine(_sandbox.Root, "Resources");
        Directory.CreateDirectory(ResourcesPath);
        RestoreShippedResources();
        Engine = new Engine(new EngineOptions
        {
            PersistentDataPath = Path.Combine(_sandbox.Root, "data"),
            ResourcesPath = ResourcesPath,
            LogToConsole = false,
            LogToFile = false,
        });
        Log = new LogCapture();
        Engine.Log.AddSink(Log);
        Engine.Log.SetStackTraceMode(LogLevel.Warning, StackTraceMode.None);
        Frames = new HeadlessHost(Engine);
        Host = new ScriptedSdkHost(Engine).Install();
    }

    public Engine Engine { get; }

    public HeadlessHost Frames { get; }

    public ScriptedSdkHost Host { get; }

    public LogCapture Log { get; }

    /// <summary>The engine's packaged-resources folder, a copy of what the modules ship.</summary>
    public string ResourcesPath { get; }

    /// <summary>Where the build copied the modules' version resources.</summary>
    public static string ShippedResourcesPath => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Runs out what earlier tests left pending, then clears the host's script and record and the log.</summary>
    public void Reset()
    {
        Host.Reset();
        Frames.Step();
        RestoreShippedResources();
        Log.Clear();
    }

    /// <summary>Delivers <paramref name="json"/> to a receiver method, as the host would, and runs the frame that delivers it.</summary>
    public void Answer(string target, string method, string json)
    {
        Host.Send(target, method, json);
        Frames.Step();
    }

    /// <summary>The texts of error lines written since the last reset.</summary>
    public IReadOnlyList<string> Errors => Log.Texts(LogLevel.Error);

    /// <summary>The texts of warning lines written since the last reset.</summary>
    public IReadOnlyList<string> Warnings => Log.Texts(LogLevel.Warning);

    public void Dispose()
    {
        Host.Dispose();
        Engine.Dispose();
        _sandbox.Dispose();
    }

    private void RestoreShippedResources()
    {
        foreach (var file in Directory.GetFiles(ResourcesPath))
        {
            File.Delete(file);
        }

        foreach (var file in Directory.GetFiles(ShippedResourcesPath))
        {
            File.Copy(file, Path.Combine(ResourcesPath, Path.GetFileName(file)));
        }
    }
}

[CollectionDefinition(nameof(BridgeCollection))]
public sealed class BridgeCollection : ICollectionFixture<BridgeFixture>;
