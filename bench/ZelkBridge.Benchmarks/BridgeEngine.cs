using Ember;
using Ember.Native;

namespace ZelkBridge.Benchmarks;

/// <summary>An engine and a native host that does nothing, so a benchmark measures the bridge and not the SDK.</summary>
internal sealed class BridgeEngine : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bench-");
    private readonly NativeRegistration _host;

    public BridgeEngine()
    {
        Engine = new Engine(new EngineOptions { PersistentDataPath = _dir.FullName, LogToConsole = false, LogToFile = false });
        _host = NativeClasses.Register(new NativeClassDefinition("com.vantrel.bridge.ZelkSDKBridge")
            .AddMethod("ZelkSDKBridgeDoInit", 2, static _ => { })
            .AddTextMethod("ZelkSDKBridgeCallFunc", 3, static _ => null));
    }

    public Engine Engine { get; }

    public void Dispose()
    {
        _host.Dispose();
        Engine.Dispose();
        _dir.Delete(recursive: true);
    }
}
