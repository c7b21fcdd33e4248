/*
 * Checks the reader on sound, unusual, damaged and cut containers. The private Unpack helper does
 * most of the work for sound ones: it unpacks through the stream pair and then demands the same
 * payload from Decompress, MeasurePayload and DecompressInto. Damaged ones must fail with a given
 * message, leave the input as it was and allocate little. Inputs come from TestPackages.Pack for
 * ordinary payloads and from ContainerBuilder for hand-made chunks. The tables Payloads, Shapes
 * and Damaged also feed ContainerFeedTests.
 */
using Launchpad.TestSupport;

namespace Launchpad.Containers.Tests;

/// <summary>The reader's unpack into a pair of reused streams, as the launcher's container step uses it.</summary>
public sealed class ContainerReaderTests
{
    private static readonly byte[] s_text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(i => $"line {i % 97} of the package; ")));
    /// <summary>
    /// The fixed seed gives the same noise on each run. Random bytes do not compress, which is what
    /// leads to stored chunks.
    /// </summary>
    private static readonly byte[] s_noise = Noise(70_000, seed: 5);

    // No bounds, and every batch of chunks shared out, however small, so the parallel path meets every case.
    private static readonly UnpackOptions s_fourCores = UnpackOptions.Unbounded with { MaxParallelism = 4, ParallelThreshold = 0 };

    /// <summary>
    /// The columns are the payload, the chunk size and whether to compress high. The noise at 16384
    /// gives four full chunks and a last one of 4464 bytes. In the mixed row the second chunk of
    /// 50,000 bytes runs across the end of the text into the noise, so one chunk holds both.
    /// </summary>
    public static TheoryData<string, byte[], int, bool> Payloads => new()
    {
        { "empty", [], 1 << 20, false },
        { "one byte", [42], 1 << 20, false },
        { "text in one chunk", s_text, 1 << 20, false },
        { "text in small chunks", s_text, 1000, false },
        { "text, high compression", s_text, 7000, true },
        { "noise: stored chunks", s_noise, 16384, false },
        { "noise, high compression: stored with flag 2", s_noise, 16384, true },
        { "text and noise", [.. s_text, .. s_noise, .. s_text], 50_000, false },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Packed_payloads_unpack_exactly(string name, byte[] payload, int chunkSize, bool high)
    {
        var container = TestPackages.Pack(payload, chunkSize, high);
        var (input, output) = Unpack(container);

        Assert.True(payload.AsSpan().SequenceEqual(output.ToArray()), name);
        // After a successful Unpack the output stands at its end and the input is emptied, ready
        // to be written again. On failure the input keeps its bytes, as the damaged cases check.
        Assert.Equal(payload.Length, output.Position);
        Assert.Equal(0, input.Length);
        Assert.True(output.Capacity >= payload.Length);
    }

    /// <summary>
    /// After the four-byte prefix, a chunk starts with numbers of 7 bits per byte, lowest first,
    /// where the top bit says that more follows. A stored chunk has flags, length and data: 0x80
    /// 0x00 is flags 0, 0x82 0x80 0x00 is length 2. The tenth byte ends a number even with its top
    /// bit set. In the row with 0xFE, its lowest bit is 0, so the flags are 0; the length 0x81 0x80
    /// 0x80 0x80 0x10 is 2^32 + 1, whose low 32 bits give 1.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Shapes => new()
    {
        { "four bytes only", new ContainerBuilder().SizePrefix(0).ToArray(), [] },
        { "size prefix 0", new ContainerBuilder().SizePrefix(0).Stored([1, 2, 3]).ToArray(), [1, 2, 3] },
        { "negative size prefix", new ContainerBuilder().SizePrefix(-5).Stored([1, 2, 3]).ToArray(), [1, 2, 3] },
        { "size prefix too small", new ContainerBuilder().SizePrefix(1).Compressed(s_text[..500]).ToArray(), s_text[..500] },
        { "stored with flags 2, 4 and 6", new ContainerBuilder().SizePrefix(6).Stored([1, 2], 2).Stored([3, 4], 4).Stored([5, 6], 6).ToArray(), [1, 2, 3, 4, 5, 6] },
        { "compressed with flag 3", new ContainerBuilder().SizePrefix(500).Compressed(s_text[..500], 3).ToArray(), s_text[..500] },
        {
            "zero-length chunks are skipped",
            new ContainerBuilder().SizePrefix(3).Stored([]).Chunk(1, 0, []).Stored([7]).Chunk(3, 0, []).Stored([8, 9]).ToArray(),
            [7, 8, 9]
        },
        {
            "ten-byte number ends after its tenth byte",
            new ContainerBuilder().SizePrefix(2).Raw(0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80).Number(2).Raw(4, 5).ToArray(),
            [4, 5]
        },
        {
            "tenth byte gives only its lowest bit; lengths take the low 32 bits",
            new ContainerBuilder().SizePrefix(1).Raw(0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0xFE).Raw(0x81, 0x80, 0x80, 0x80, 0x10).Raw(6).ToArray(),
            [6]
        },
        { "padded numbers", new ContainerBuilder().SizePrefix(2).Raw(0x80, 0x00, 0x82, 0x80, 0x00, 1, 2).ToArray(), [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Unusual_but_valid_containers_unpack(string name, byte[] container, byte[] payload)
    {
        // The helper also runs the span forms on four cores, so each of these shapes is checked
        // there too.
        var (_, output) = Unpack(container);
        Assert.True(payload.AsSpan().SequenceEqual(output.ToArray()), name);
    }

    [Fact]
    public void A_size_prefix_larger_than_the_payload_only_raises_the_capacity()
    {
        // The prefix is a hint for the capacity and not a promise: one byte comes out although 500
        // were declared.
        var (_, output) = Unpack(new ContainerBuilder().SizePrefix(500).Stored([1]).ToArray());
        Assert.Equal([1], output.ToArray());
        Assert.True(output.Capacity >= 500);
    }

    [Fact]
    public void A_size_prefix_beyond_what_the_chunks_could_yield_reserves_no_more_than_they_could()
    {
        // Reserving what this prefix declares would take 2 GiB. Three stored bytes can't yield
        // that much, so the reservation must stay small.
        var container = new ContainerBuilder().SizePrefix(int.MaxValue).Stored([1, 2, 3]).ToArray();
        var before = GC.GetAllocatedBytesForCurrentThread();

        var (_, output) = Unpack(container);

        Assert.Equal([1, 2, 3], output.ToArray());
        // The count includes the copies made by the helper, and the whole must remain under 1 MiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, $"allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
    }

    /// <summary>
    /// Flag 1 means compressed, and a compressed chunk may also carry 2, but not 4, 32 or the top
    /// bit. The lengths are read as signed 32-bit values, so uint.MaxValue is -1 and one less is
    /// -2. Where the decoded length is wrong by one, as with 501 or 499 for a block of 500 bytes,
    /// the block counts as corrupt. In the last row a block of half the decoded length is
    /// plausible, so the missing data alone gives it away.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "extra passes on a compressed chunk", new ContainerBuilder().SizePrefix(500).Compressed(s_text[..500], 5).ToArray(), ContainerErrors.MultiplePasses },
        { "high flag bit on a compressed chunk", new ContainerBuilder().SizePrefix(500).Compressed(s_text[..500], 1 | 32).ToArray(), ContainerErrors.MultiplePasses },
        { "top flag bit on a compressed chunk", new ContainerBuilder().SizePrefix(500).Compressed(s_text[..500], 1 | (1L << 31)).ToArray(), ContainerErrors.MultiplePasses },
        { "compressed longer than decoded, data absent", new ContainerBuilder().SizePrefix(5).Chunk(1, 5, [], compressedLength: 6).ToArray(), ContainerErrors.UnexpectedEnd },
        { "random bytes as a block", new ContainerBuilder().SizePrefix(64).Chunk(1, 64, Noise(40, 9)).ToArray(), ContainerErrors.CorruptBlock },
        { "block decodes to fewer bytes", new ContainerBuilder().SizePrefix(501).Chunk(1, 501, ContainerBuilder.Block(s_text[..500])).ToArray(), ContainerErrors.CorruptBlock },
        { "block decodes to more bytes", new ContainerBuilder().SizePrefix(499).Chunk(1, 499, ContainerBuilder.Block(s_text[..500])).ToArray(), ContainerErrors.CorruptBlock },
        { "huge decoded length for a tiny block", new ContainerBuilder().SizePrefix(0).Chunk(1, int.MaxValue, [0x1F, 0, 0, 0, 0, 0, 0, 0, 0, 0]).ToArray(), ContainerErrors.CorruptBlock },
        { "huge stored length", new ContainerBuilder().SizePrefix(0).Chunk(0, int.MaxValue, [1, 2, 3]).ToArray(), ContainerErrors.UnexpectedEnd },
        { "negative stored length", new ContainerBuilder().SizePrefix(0).Chunk(0, uint.MaxValue, [1, 2, 3]).ToArray(), ContainerErrors.UnexpectedEnd },
        { "negative compressed length", new ContainerBuilder().SizePrefix(0).Chunk(1, uint.MaxValue, [1], compressedLength: uint.MaxValue - 1).ToArray(), ContainerErrors.UnexpectedEnd },
        { "huge size prefix on a cut chunk", new ContainerBuilder().SizePrefix(int.MaxValue).Chunk(0, 16, [1, 2, 3]).ToArray(), ContainerErrors.UnexpectedEnd },
        { "compressed length past the end", new ContainerBuilder().SizePrefix(0).Chunk(1, 1 << 30, [1, 2, 3], compressedLength: 1 << 29).ToArray(), ContainerErrors.UnexpectedEnd },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_containers_fail_with_their_message_before_allocating_for_their_lengths(string name, byte[] container, string message)
    {
        var input = new MemoryStream();
        input.Write(container);
        var output = new MemoryStream();
        var before = GC.GetAllocatedBytesForCurrentThread();

        // The exception types differ between the rows, so any type is taken and the message
        // decides.
        var error = Assert.ThrowsAny<Exception>(() => ContainerReader.Unpack(input, output));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, $"{name}: allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
        Assert.Equal(message, error.Message);
        // The input must still hold the container unchanged after the failure.
        Assert.Equal(container, input.ToArray());

        // The count starts afresh, because the checks above have allocated too. It covers this
        // thread and not the pool threads that may decode blocks.
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => ContainerReader.Decompress(container, s_fourCores).Dispose()).Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, $"{name}: Decompress allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
    }

    [Fact]
    public void A_cut_anywhere_inside_a_chunk_is_an_unexpected_end_and_a_cut_between_chunks_a_shorter_payload()
    {
        // The builder grows chunk by chunk, and the two lists move together: boundaries[i] is the
        // container's length after i chunks, and payloads[i] is what those chunks unpack to.
        var builder = new ContainerBuilder().SizePrefix(0);
        // The first boundary is the prefix alone, a valid container with an empty payload.
        var boundaries = new List<int> { 4 };
        var payloads = new List<byte[]> { Array.Empty<byte>() };
        void Add(Action<ContainerBuilder> chunk, byte[] adds)
        {
            chunk(builder);
            boundaries.Add(builder.ToArray().Length);
            payloads.Add([.. payloads[^1], .. adds]);
        }

        Add(b => b.Stored([1, 2, 3]), [1, 2, 3]);
        Add(b => b.Compressed(s_text[..300]), s_text[..300]);
        // An empty chunk adds a boundary with the same payload as the one before it.
        Add(b => b.Stored([]), []);
        Add(b => b.Chunk(1, 200, ContainerBuilder.Block(s_text[..200])), s_text[..200]);
        // The flags take ten bytes here, so many of the cuts fall inside a single number.
        Add(b => b.Raw(0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80).Number(2).Raw(9, 9), [9, 9]);
        var whole = builder.ToArray();

        for (var cut = 0; cut < whole.Length; cut++)
        {
            var input = new MemoryStream();
            input.Write(whole.AsSpan(0, cut));
            var output = new MemoryStream();
            // The result is -1 when the cut falls inside a chunk or inside the prefix; otherwise
            // it picks the payload for that boundary.
            var at = boundaries.IndexOf(cut);
            if (cut < 4)
            {
                // Fewer than four bytes can't hold the prefix, and this error has a message of its
                // own that tells how many there were.
                var error = Assert.Throws<EndOfStreamException>(() => ContainerReader.Unpack(input, output));
                Assert.Equal($"The container's size prefix is cut short: {cut} of its 4 bytes are left.", error.Message);
            }
            else if (at >= 0)
            {
                ContainerReader.Unpack(input, output);
                Assert.Equal(payloads[at], output.ToArray());
            }
            else
            {
                var error = Assert.Throws<EndOfStreamException>(() => ContainerReader.Unpack(input, output));
                Assert.True(error.Message == ContainerErrors.UnexpectedEnd, $"cut at {cut}: {error.Message}");
            }

            // The span form agrees at every cut: the same payload, or the same error.
            var expected = at >= 0 ? payloads[at] : null;
            // The two forms can disagree in two ways. A payload where an error was due fails the
            // assertion, and an error where a payload was due is not caught by the filter and
            // fails the test.
            try
            {
                using var owned = ContainerReader.Decompress(whole.AsSpan(0, cut), s_fourCores);
                Assert.True(expected is not null && expected.AsSpan().SequenceEqual(owned.Span), $"cut at {cut}: a payload where the stream form failed");
            }
            catch (EndOfStreamException) when (expected is null)
            {
            }
        }
    }

    [Fact]
    public void ReadSize_reads_four_little_endian_bytes_and_names_what_was_short()
    {
        var stream = new MemoryStream([0x01, 0x02, 0x03, 0x84, 0xFF, 0xFF]);
        // The first byte is the lowest. With 0x84 on top the value is negative, and it must come
        // back as it is rather than be refused.
        Assert.Equal(unchecked((int)0x84030201), ContainerReader.ReadSize(stream));
        Assert.Equal(4, stream.Position);
        // Four bytes were taken, so two are left. The name passed in opens the message, which lets
        // callers use the method for numbers other than the size prefix.
        var error = Assert.Throws<EndOfStreamException>(() => ContainerReader.ReadSize(stream, "symbol length"));
        Assert.Equal("The symbol length is cut short: 2 of its 4 bytes are left.", error.Message);
    }

    /// <summary>Unpacks through the stream pair, and checks that the span forms, on four cores, give the same payload.</summary>
    private static (MemoryStream Input, MemoryStream Output) Unpack(byte[] container)
    {
        var input = new MemoryStream();
        // The stream gets its own copy of the bytes, so emptying it leaves the container whole for
        // the calls below.
        input.Write(container);
        var output = new MemoryStream();
        ContainerReader.Unpack(input, output);

        var payload = output.ToArray();
        using (var owned = ContainerReader.Decompress(container, s_fourCores))
        {
            Assert.Equal(payload, owned.Span.ToArray());
        }

        // The target is three bytes longer than needed, so the returned count must be the
        // payload's length and not that of the buffer.
        var target = new byte[ContainerReader.MeasurePayload(container, s_fourCores) + 3];
        Assert.Equal(payload.Length, ContainerReader.DecompressInto(container, target, s_fourCores));
        Assert.Equal(payload, target[..payload.Length]);
        return (input, output);
    }

    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        // Equal length and seed give equal bytes, so the tables built from this are the same on
        // each run.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
