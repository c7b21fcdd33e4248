/*
 * Decodes one in-memory container with a cap of one core and then of four, for payloads of 1, 2
 * and 4 MiB. Setup runs once per payload size and leaves the container and the target buffer that
 * both benchmarks share.
 */
using BenchmarkDotNet.Attributes;

namespace Launchpad.Containers.Benchmarks;

/// <summary>From which payload size four cores pay for themselves: one core against four on small code packages.</summary>
[MemoryDiagnoser]
public class ChooseParallelThreshold
{
    private static readonly UnpackOptions s_oneCore = UnpackOptions.Default with { MaxParallelism = 1 };
    /// <summary>
    /// The threshold of 0 keeps payload size from ruling out parallel work, so the smallest payload
    /// is measured on four cores too.
    /// </summary>
    private static readonly UnpackOptions s_fourCores = UnpackOptions.Default with { MaxParallelism = 4, ParallelThreshold = 0 };

    private byte[] _container = [];
    private byte[] _target = [];

    /// <summary>The payload in KiB.</summary>
    [Params(1024, 2048, 4096)]
    public int PayloadKiB { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var payload = RuntimeCode.Payload(PayloadKiB << 10);
        _container = ContainerWriter.Write(payload);
        _target = new byte[payload.Length];
    }

    [Benchmark(Baseline = true, Description = "one core")]
    public long OneCore() => ContainerReader.DecompressInto(_container, _target, s_oneCore);

    [Benchmark(Description = "four cores, any size")]
    public long FourCores() => ContainerReader.DecompressInto(_container, _target, s_fourCores);
}
