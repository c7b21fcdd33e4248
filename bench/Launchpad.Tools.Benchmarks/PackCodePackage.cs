using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using K4os.Compression.LZ4;
using Launchpad.Containers;

namespace Launchpad.Tools.Benchmarks;

/// <summary>How close the packer's container writer comes to bare LZ4 block encoding of the same chunks, per encoder.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PackCodePackage
{
    private const int PayloadTarget = 8 * 1024 * 1024;

    private byte[] _payload = [];
    private byte[] _floorTarget = [];

    /// <summary>The payload size in bytes.</summary>
    public int PayloadBytes => _payload.Length;

    [GlobalSetup]
    public void Setup()
    {
        // Real assemblies of the runtime, in a fixed order, laid out as code package payloads: about 8 MB.
        var folder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        using var payload = new MemoryStream();
        foreach (var file in Directory.GetFiles(folder, "System.*.dll").Order(StringComparer.Ordinal))
        {
            payload.Write(new CodePackagePayload(File.ReadAllBytes(file), []).ToBytes());
            if (payload.Length >= PayloadTarget)
            {
                break;
            }
        }

        _payload = payload.ToArray();
        _floorTarget = new byte[LZ4Codec.MaximumOutputSize(ContainerWriter.ChunkSize)];
        Console.WriteLine($"// payload {_payload.Length} bytes; fast container {ContainerWriter.Write(_payload).Length} bytes, high {ContainerWriter.Write(_payload, ContainerCompression.High).Length} bytes");
    }

    [BenchmarkCategory("fast"), Benchmark(Baseline = true, Description = "LZ4Codec.Encode of the chunks, fast (floor)")]
    public long EncodeChunksFast() => EncodeChunks(LZ4Level.L00_FAST);

    [BenchmarkCategory("fast"), Benchmark(Description = "ContainerWriter.Write, fast")]
    public int WriteFast() => ContainerWriter.Write(_payload).Length;

    [BenchmarkCategory("high"), Benchmark(Baseline = true, Description = "LZ4Codec.Encode of the chunks, high (floor)")]
    public long EncodeChunksHigh() => EncodeChunks(LZ4Level.L09_HC);

    [BenchmarkCategory("high"), Benchmark(Description = "ContainerWriter.Write, high")]
    public int WriteHigh() => ContainerWriter.Write(_payload, ContainerCompression.High).Length;

    private long EncodeChunks(LZ4Level level)
    {
        long total = 0;
        for (var offset = 0; offset < _payload.Length; offset += ContainerWriter.ChunkSize)
        {
            var chunk = _payload.AsSpan(offset, Math.Min(ContainerWriter.ChunkSize, _payload.Length - offset));
            total += LZ4Codec.Encode(chunk, _floorTarget, level);
        }

        return total;
    }
}
