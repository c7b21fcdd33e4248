/*
 * Compares block decoders and the complete container reader on the same container. Setup builds
 * the container, lists its chunks and proves each decoder against the payload before anything is
 * timed. The block benchmarks go through DecodeEach, which feeds the chunks to one decoder in
 * order, while the other two hand the whole container to ContainerReader. They share one target
 * buffer, so they must not run at the same time.
 */
using BenchmarkDotNet.Attributes;
using K4os.Compression.LZ4;

namespace Launchpad.Containers.Benchmarks;

/// <summary>Unpacking a large code package on one core and on four, against the C codec decoding the same blocks on one.</summary>
[MemoryDiagnoser]
public class UnpackLargePayload
{
    private static readonly UnpackOptions s_oneCore = UnpackOptions.Default with { MaxParallelism = 1 };
    private static readonly UnpackOptions s_fourCores = UnpackOptions.Default with { MaxParallelism = 4 };

    private byte[] _container = [];
    private ContainerChunk[] _blocks = [];
    private byte[] _target = [];

    /// <summary>The payload in MiB.</summary>
    [Params(20, 200)]
    public int PayloadMiB { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var payload = RuntimeCode.Payload(PayloadMiB << 20);
        _container = ContainerWriter.Write(payload);
        _blocks = [.. ContainerReader.Inspect(_container).Chunks];
        _target = new byte[payload.Length];
        Console.WriteLine($"// payload {payload.Length} bytes, container {_container.Length} bytes (ratio {(double)payload.Length / _container.Length:F2}), {_blocks.Length} chunks, liblz4 {(NativeLz4.IsAvailable ? "found" : "missing")}");

        // The native decoder joins only when liblz4 was found, since its function pointer is null
        // otherwise.
        foreach (var decode in NativeLz4.IsAvailable ? [NativeBlocks, DecodeBlocks, OwnBlocks, OneCore, FourCores] : new Func<long>[] { DecodeBlocks, OwnBlocks, OneCore, FourCores })
        {
            // Without clearing, the bytes of the previous decoder would hide one that wrote too
            // little.
            Array.Clear(_target);
            decode();
            if (!payload.AsSpan().SequenceEqual(_target))
            {
                throw new InvalidOperationException("A decoder disagrees with the payload.");
            }
        }
    }

    private delegate int BlockDecoder(ReadOnlySpan<byte> source, Span<byte> target);

    [Benchmark(Baseline = true, Description = "liblz4 LZ4_decompress_safe of the blocks, one core (C)")]
    public long NativeBlocks() => DecodeEach(NativeLz4.DecompressSafe);

    [Benchmark(Description = "K4os LZ4Codec.Decode of the blocks, one core")]
    public long DecodeBlocks() => DecodeEach(LZ4Codec.Decode);

    private long DecodeEach(BlockDecoder decode)
    {
        long total = 0;
        foreach (var block in _blocks)
        {
            // The running total is also the write position: after chunks of 100 and 50 bytes the
            // third starts at 150. This holds only while each decoder returns exactly the chunk's
            // decoded length.
            total += decode(_container.AsSpan(block.DataOffset, block.StoredLength), _target.AsSpan((int)total, block.DecodedLength));
        }

        return total;
    }

    [Benchmark(Description = "Lz4Block.Decode of the blocks, one core")]
    public long OwnBlocks() => DecodeEach(Lz4Block.Decode);

    [Benchmark(Description = "ContainerReader.DecompressInto, one core")]
    public long OneCore() => ContainerReader.DecompressInto(_container, _target, s_oneCore);

    [Benchmark(Description = "ContainerReader.DecompressInto, four cores")]
    public long FourCores() => ContainerReader.DecompressInto(_container, _target, s_fourCores);
}
