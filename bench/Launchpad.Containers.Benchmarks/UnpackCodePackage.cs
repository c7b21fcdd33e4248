using BenchmarkDotNet.Attributes;
using K4os.Compression.LZ4;

namespace Launchpad.Containers.Benchmarks;

/// <summary>How close the reader's unpack of a large code package comes to bare LZ4 block decoding of the same blocks.</summary>
[MemoryDiagnoser]
public class UnpackCodePackage
{
    private const int PayloadTarget = 20 * 1024 * 1024;

    private byte[] _container = [];
    private ContainerChunk[] _blocks = [];
    private byte[] _floorTarget = [];
    private readonly MemoryStream _input = new();
    private readonly MemoryStream _output = new();

    /// <summary>The payload size in bytes, shown in the results.</summary>
    public int PayloadBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        // Real assemblies of the runtime, in a fixed order, up to about 20 MB of payload.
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

        PayloadBytes = (int)payload.Length;
        _container = ContainerWriter.Write(payload.ToArray());
        _blocks = [.. ContainerReader.Inspect(_container).Chunks];
        if (_blocks.Any(chunk => !chunk.IsCompressed))
        {
            // System assemblies always shrink; a stored chunk would leave the floor nothing to decode.
            throw new InvalidOperationException("A stored chunk in the benchmark container.");
        }

        _floorTarget = new byte[PayloadBytes];
        Console.WriteLine($"// payload {PayloadBytes} bytes, container {_container.Length} bytes, {_blocks.Length} chunks");

        // Warm the streams to their steady-state capacities, as a start-up that has unpacked once before.
        RefillInput();
        ContainerReader.Unpack(_input, _output);
        Check();
    }

    [IterationSetup(Target = nameof(Decompress))]
    public void RefillInput()
    {
        _input.SetLength(0);
        _input.Write(_container);
        _output.SetLength(0);
    }

    // Both sides run one unpack per iteration, so they are measured alike.
    [IterationSetup(Target = nameof(DecodeBlocks))]
    public void NothingToRefill()
    {
    }

    [Benchmark(Baseline = true, Description = "LZ4Codec.Decode of the blocks (floor)")]
    public long DecodeBlocks()
    {
        long total = 0;
        var target = 0;
        foreach (var block in _blocks)
        {
            total += LZ4Codec.Decode(_container.AsSpan(block.DataOffset, block.StoredLength), _floorTarget.AsSpan(target, block.DecodedLength));
            target += block.DecodedLength;
        }

        return total;
    }

    [Benchmark(Description = "ContainerReader.Unpack (launcher's Decompress)")]
    public long Decompress()
    {
        ContainerReader.Unpack(_input, _output);
        return _output.Position;
    }

    private void Check()
    {
        DecodeBlocks();
        if (!_floorTarget.AsSpan().SequenceEqual(_output.GetBuffer().AsSpan(0, (int)_output.Position)))
        {
            throw new InvalidOperationException("The reader's unpack and the floor disagree.");
        }
    }
}
