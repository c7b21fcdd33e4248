using BenchmarkDotNet.Attributes;
using K4os.Compression.LZ4;
using Launchpad.TestSupport;

namespace Game.Launcher.Benchmarks;

/// <summary>How close the launcher's unpack of a large code package comes to bare LZ4 block decoding of the same blocks.</summary>
[MemoryDiagnoser]
public class UnpackCodePackage
{
    private const int PayloadTarget = 20 * 1024 * 1024;

    private byte[] _container = [];
    private (int Offset, int Compressed, int Decoded, int Target)[] _blocks = [];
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
            var image = File.ReadAllBytes(file);
            payload.Write(ContainerWriter.CodePackagePayload(image, []));
            if (payload.Length >= PayloadTarget)
            {
                break;
            }
        }

        PayloadBytes = (int)payload.Length;
        _container = ContainerWriter.Pack(payload.ToArray(), ContainerWriter.DefaultChunkSize);
        _blocks = BlocksOf(_container);
        _floorTarget = new byte[PayloadBytes];
        Console.WriteLine($"// payload {PayloadBytes} bytes, container {_container.Length} bytes, {_blocks.Length} chunks");

        // Warm the streams to their steady-state capacities, as a start-up that has unpacked once before.
        RefillInput();
        PackageContainer.Unpack(_input, _output);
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
        foreach (var (offset, compressed, decoded, target) in _blocks)
        {
            total += LZ4Codec.Decode(_container.AsSpan(offset, compressed), _floorTarget.AsSpan(target, decoded));
        }

        return total;
    }

    [Benchmark(Description = "Decompress (launcher)")]
    public long Decompress()
    {
        PackageContainer.Unpack(_input, _output);
        return _output.Position;
    }

    private void Check()
    {
        DecodeBlocks();
        if (!_floorTarget.AsSpan().SequenceEqual(_output.GetBuffer().AsSpan(0, (int)_output.Position)))
        {
            throw new InvalidOperationException("The launcher's unpack and the floor disagree.");
        }
    }

    // Every chunk of these containers is compressed: system assemblies always shrink.
    private static (int, int, int, int)[] BlocksOf(byte[] container)
    {
        var blocks = new List<(int, int, int, int)>();
        var at = 4;
        var target = 0;
        while (at < container.Length)
        {
            var flags = (int)Number(container, ref at);
            var decoded = (int)Number(container, ref at);
            if ((flags & 1) == 0)
            {
                throw new InvalidOperationException("A stored chunk in the benchmark container.");
            }

            var compressed = (int)Number(container, ref at);
            blocks.Add((at, compressed, decoded, target));
            at += compressed;
            target += decoded;
        }

        return [.. blocks];
    }

    private static ulong Number(byte[] source, ref int at)
    {
        ulong value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = source[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }
    }
}
