using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using ZelkCombine;

namespace ZelkBridge.Benchmarks;

/// <summary>What one facade call with six text keys costs beyond writing the same object with System.Text.Json.</summary>
[MemoryDiagnoser]
public class FacadeCallBenchmarks
{
    private BridgeEngine _bridge = null!;
    private IZelkCombine _combine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bridge = new BridgeEngine();
        _combine = ZelkCombineBridge.Instance;
    }

    [GlobalCleanup]
    public void Cleanup() => _bridge.Dispose();

    [Benchmark(Baseline = true)]
    public string SystemTextJsonSixKeys() => new JsonObject
    {
        ["playerId"] = "10086",
        ["playerName"] = "Ann",
        ["playerLevel"] = "42",
        ["serverId"] = "s-3",
        ["serverName"] = "North",
        ["vipLevel"] = "2",
    }.ToJsonString();

    [Benchmark]
    public void UserCenterCallToHost() => _combine.DoUserCenter("10086", "Ann", "42", "s-3", "North", "2");
}
