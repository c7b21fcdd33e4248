/*
 * Checks that containers which would unpack to too much are refused, and that those just inside
 * the bounds are not. Bombs holds refused containers with the figures the exception must carry;
 * AtTheBounds pairs containers on both sides of a limit with whether they pass. Both build their
 * input with ContainerBuilder and the Zeros helper, which repeats one shared compressed block.
 * ContainerFeedTests reads the two tables and Zeros too, so a change to their columns or sizes
 * reaches those tests as well.
 */
using Launchpad.TestSupport;

namespace Launchpad.Containers.Tests;

/// <summary>The bounds on what a container may unpack to: refused before anything past them is allocated or decoded.</summary>
public sealed class ContainerBoundsTests
{
    private const int MiB = 1 << 20;

    // One chunk of 1 MiB of zeros is a block of about 4 KiB: a ratio of 250, the stuff of bombs.
    private static readonly byte[] s_zeroBlock = ContainerBuilder.Block(new byte[MiB]);

    /// <summary>
    /// The ratio is set so high that the size bound of 8 MiB alone decides.
    /// </summary>
    private static readonly UnpackOptions s_sizeOnly = UnpackOptions.Default with { MaxUnpackedBytes = 8 * MiB, MaxExpansionRatio = int.MaxValue - 1 };

    /// <summary>
    /// The last three columns are the bound that refuses, its size in bytes, and the unpacked size
    /// at which it was passed. With 20 chunks of 1 MiB under 8 MiB, eight fit exactly and the ninth
    /// gives 9 MiB. For the ratio, 40 blocks of about 4 KiB are some 160 KiB; 64 times that is a
    /// little over 10 MiB, so the eleventh chunk is the one refused. Where the prefix itself is too
    /// large, the figure is the prefix.
    /// </summary>
    public static TheoryData<string, byte[], UnpackOptions, ContainerBound, long, long> Bombs => new()
    {
        { "size prefix past the size bound", new ContainerBuilder().SizePrefix(600 * MiB).Stored([1, 2, 3]).ToArray(), UnpackOptions.Default, ContainerBound.UnpackedSize, UnpackOptions.DefaultMaxUnpackedBytes, 600 * MiB },
        { "chunks past the size bound behind a small prefix", Zeros(prefix: 0, chunks: 20), s_sizeOnly, ContainerBound.UnpackedSize, 8 * MiB, 9 * MiB },
        { "zero runs past the ratio, true prefix", Zeros(prefix: 40 * MiB, chunks: 40), UnpackOptions.Default, ContainerBound.ExpansionRatio, 64L * Zeros(40 * MiB, 40).Length, 40 * MiB },
        { "zero runs past the ratio behind a small prefix", Zeros(prefix: 1, chunks: 40), UnpackOptions.Default, ContainerBound.ExpansionRatio, 64L * Zeros(1, 40).Length, 11 * MiB },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_bomb_is_refused_before_anything_past_the_bound_is_allocated(
        string name, byte[] container, UnpackOptions options, ContainerBound bound, long boundBytes, long unpackedBytes)
    {
        // This counter covers the current thread alone. The 64 KiB allowed below leave room for
        // the exception and its message but not for a single decoded chunk.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<ContainerRefusedException>(() => ContainerReader.Decompress(container, options).Dispose());
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 64 * 1024, $"{name}: allocated {allocated} bytes");
        Assert.Equal((bound, boundBytes, unpackedBytes, (long)container.Length), (refused.Bound, refused.BoundBytes, refused.UnpackedBytes, refused.ContainerBytes));
        Assert.StartsWith("Refused: ", refused.Message);
        Assert.Contains($"past the bound of {boundBytes} bytes", refused.Message);

        // The stream pair and the caller's buffer refuse alike, and the streams keep what they held.
        var input = new MemoryStream();
        // Writing leaves the stream at its end, and it is not rewound before Unpack.
        input.Write(container);
        var output = new MemoryStream();
        Assert.Throws<ContainerRefusedException>(() => ContainerReader.Unpack(input, output, options));
        // A capacity of 0 shows that the output did not even reserve memory before the refusal.
        Assert.Equal((container.Length, 0, 0), ((int)input.Length, (int)output.Length, output.Capacity));
        // The 16 bytes are far too few for these payloads, yet the refusal must be the error: the
        // bounds come before the size of the caller's buffer.
        Assert.Throws<ContainerRefusedException>(() => ContainerReader.DecompressInto(container, new byte[16], options));
        Assert.Throws<ContainerRefusedException>(() => ContainerReader.MeasurePayload(container, options));
    }

    /// <summary>
    /// Slicing from 4 drops the size prefix of a built container, so its chunks can follow another
    /// prefix: eight chunks and one stored byte make 8 MiB + 1. Two chunks of zeros unpack to 2 MiB
    /// from about 8 KiB, a ratio near 250, which the default refuses and a bound of 255 lets
    /// through. One such chunk stays within the first MiB, where the ratio does not count.
    /// </summary>
    public static TheoryData<string, byte[], UnpackOptions, bool> AtTheBounds => new()
    {
        { "exactly the size bound", Zeros(prefix: 8 * MiB, chunks: 8), s_sizeOnly, true },
        { "one byte past the size bound", new ContainerBuilder().SizePrefix(0).Raw(Zeros(prefix: 0, chunks: 8)[4..]).Stored([1]).ToArray(), s_sizeOnly, false },
        { "a size bound of 0 takes an empty container", new ContainerBuilder().SizePrefix(0).Stored([]).ToArray(), UnpackOptions.Default with { MaxUnpackedBytes = 0 }, true },
        { "a ratio of 250 within the first MiB is free", Zeros(prefix: MiB, chunks: 1), UnpackOptions.Default, true },
        { "a ratio of 250 past the first MiB is not", Zeros(prefix: 2 * MiB, chunks: 2), UnpackOptions.Default, false },
        { "the same under a ratio bound of 255", Zeros(prefix: 2 * MiB, chunks: 2), UnpackOptions.Default with { MaxExpansionRatio = 255 }, true },
        { "a negative size prefix declares nothing", new ContainerBuilder().SizePrefix(-1).Stored([1, 2]).ToArray(), UnpackOptions.Default with { MaxUnpackedBytes = 2 }, true },
        { "real code far below the default ratio", TestPackages.Pack(RuntimeCode(4 * MiB)), UnpackOptions.Default, true },
    };

    [Theory]
    [MemberData(nameof(AtTheBounds))]
    public void The_bounds_let_through_exactly_what_they_allow(string name, byte[] container, UnpackOptions options, bool allowed)
    {
        // This call must succeed for the refused rows too, which shows that they are sound
        // containers and that the options alone cause the refusal.
        var unbounded = ContainerReader.Unpack(container);
        if (allowed)
        {
            using var payload = ContainerReader.Decompress(container, options);
            Assert.True(unbounded.AsSpan().SequenceEqual(payload.Span), name);
        }
        else
        {
            Assert.Throws<ContainerRefusedException>(() => ContainerReader.Decompress(container, options).Dispose());
        }
    }

    [Fact]
    public void The_options_refuse_bounds_that_allow_nothing_sensible()
    {
        // The with expression runs the property's setter, so the exception comes when the option
        // is set, before any container is read. The smallest values in use elsewhere in these
        // tests are 0 for the size and the threshold; the ratio and the parallelism refuse 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => UnpackOptions.Default with { MaxUnpackedBytes = -1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => UnpackOptions.Default with { MaxExpansionRatio = 0 });
        Assert.Throws<ArgumentOutOfRangeException>(() => UnpackOptions.Default with { MaxParallelism = 0 });
        Assert.Throws<ArgumentOutOfRangeException>(() => UnpackOptions.Default with { ParallelThreshold = -1 });
    }

    /// <summary>A container of <paramref name="chunks"/> compressed chunks of 1 MiB of zeros.</summary>
    internal static byte[] Zeros(int prefix, int chunks)
    {
        // The prefix is written as given and need not match the chunks, so callers can make it
        // lie.
        var builder = new ContainerBuilder().SizePrefix(prefix);
        for (var i = 0; i < chunks; i++)
        {
            // Flag 1 marks a compressed chunk and MiB is its decoded length. Since the block is
            // shared, 600 chunks cost about 2.4 MiB here instead of 600.
            builder.Chunk(1, MiB, s_zeroBlock);
        }

        return builder.ToArray();
    }

    /// <summary>About <paramref name="length"/> bytes of the runtime's own assemblies, the nearest thing to a game's code.</summary>
    internal static byte[] RuntimeCode(int length)
    {
        var folder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        using var payload = new MemoryStream();
        // The ordinal order gives the same bytes on each run with the same runtime.
        foreach (var file in Directory.GetFiles(folder, "System.*.dll").Order(StringComparer.Ordinal))
        {
            // Files are added whole, so the result can run past the wanted length, or stay below
            // it if the folder has too little.
            payload.Write(File.ReadAllBytes(file));
            if (payload.Length >= length)
            {
                break;
            }
        }

        return payload.ToArray();
    }
}
