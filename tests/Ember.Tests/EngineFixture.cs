using Ember.Hosting;
using Ember.Logging;
using Launchpad.TestSupport;

namespace Ember.Tests;

/// <summary>An engine on a headless host over a fresh temporary data folder, with its log captured.</summary>
internal sealed class EngineFixture : IDisposable
{
    private readonly TempSandbox _sandbox = new("ember-test-");

    /// <summary>The temporary folder the engine's folders are in, for the files a test puts there.</summary>
    public TempSandbox Sandbox => _sandbox;

    public EngineFixture(Func<EngineOptions, EngineOptions>? configure = null)
    {
        Folder = _sandbox.Root;
        var options = new EngineOptions
        {
            PersistentDataPath = Path.Combine(Folder, "data"),
            ResourcesPath = Path.Combine(Folder, "resources"),
            StreamingAssetsPath = Path.Combine(Folder, "streaming"),
            LogToConsole = false,
            LogToFile = false,
        };
        Engine = new Engine(configure?.Invoke(options) ?? options);
        Engine.Log.AddSink(Log);
        Host = new HeadlessHost(Engine);
    }

    public string Folder { get; }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; } = new();

    public void Dispose()
    {
        Engine.Dispose();
        _sandbox.Dispose();
    }
}
