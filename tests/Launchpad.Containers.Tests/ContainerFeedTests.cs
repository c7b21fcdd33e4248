/*
 * Checks ContainerFeed against ContainerReader, which serves as the reference: the same bytes must
 * give the same payload, or an error of the same type and message. Containers gathers inputs from
 * the tables of ContainerReaderTests and ContainerBoundsTests and adds its own, and Cases crosses
 * them with the ways of cutting them up. AssertSameOutcome runs the reader, then the feed, and
 * compares. A feed is used in one order: construct it with the total length or -1, append the
 * pieces, then call Complete once. Other tests look at what shows before Complete, such as Faulted
 * and the memory used.
 */
using Launchpad.TestSupport;

namespace Launchpad.Containers.Tests;

/// <summary>The feed that unpacks a container as its bytes arrive: whatever the pieces, it ends as the whole-buffer reader does.</summary>
public sealed class ContainerFeedTests
{
    private const int MiB = 1 << 20;

    private static readonly byte[] s_text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => $"line {i % 89} of the feed; ")));
    /// <summary>
    /// The last chunk declares 501 bytes but its block holds 500. Its header is well formed, so the
    /// damage comes to light when the block is decoded, not when the header is read.
    /// </summary>
    private static readonly byte[] s_corruptBlock = new ContainerBuilder().SizePrefix(600).Stored([1, 2]).Chunk(1, 501, ContainerBuilder.Block(s_text[..500])).ToArray();

    public enum Pieces
    {
        Whole,
        /// <summary>
        /// The smallest pieces split each number and the size prefix across calls to Append.
        /// </summary>
        OneByte,
        Random,
        /// <summary>
        /// The bytes come in one piece, but the feed is told -1 as its length.
        /// </summary>
        UnknownLength,

        // Random pieces, every block decoded on the thread pool behind the feeding thread.
        RandomBehind,
    }

    /// <summary>Containers of every kind: sound, unusual, damaged, refused, and damage that the reader ranks behind a later header.</summary>
    public static IEnumerable<(string Name, byte[] Container, UnpackOptions Options)> Containers()
    {
        // Rows are read by position and cast, so a change to the column order of these tables
        // breaks this method at run time, not when it is compiled.
        foreach (var row in ContainerReaderTests.Payloads)
        {
            yield return ((string)row[0], TestPackages.Pack((byte[])row[1], (int)row[2], (bool)row[3]), UnpackOptions.Default);
        }

        foreach (var row in ContainerReaderTests.Shapes)
        {
            // The expected payload in the third column is left out, because the whole-buffer
            // reader supplies the expected outcome.
            yield return ((string)row[0], (byte[])row[1], UnpackOptions.Default);
        }

        foreach (var row in ContainerReaderTests.Damaged)
        {
            yield return ((string)row[0], (byte[])row[1], UnpackOptions.Default);
        }

        foreach (var row in ContainerBoundsTests.Bombs)
        {
            yield return ((string)row[0], (byte[])row[1], (UnpackOptions)row[2]);
        }

        foreach (var row in ContainerBoundsTests.AtTheBounds)
        {
            yield return ((string)row[0], (byte[])row[1], (UnpackOptions)row[2]);
        }

        yield return ("no bytes at all", [], UnpackOptions.Default);
        yield return ("three bytes", [1, 2, 3], UnpackOptions.Default);
        yield return ("a lying size prefix, far short of a payload of many chunks", Repack(TestPackages.Pack(s_text, 700), prefix: 3), UnpackOptions.Default);
        yield return ("a size prefix far past the payload", Repack(TestPackages.Pack(s_text, 700), prefix: 40 * s_text.Length), UnpackOptions.Default);
        // From here on, some rows hold two faults, and the feed must report the one the reader
        // reports. The added bytes are flag 1 and then a length whose first byte says that more
        // follows, though nothing does.
        yield return ("a damaged block, then a header cut short", [.. s_corruptBlock, 1, 0x80], UnpackOptions.Default);
        yield return ("a damaged block, then extra passes", [.. s_corruptBlock, .. new ContainerBuilder().Compressed(s_text[..300], 5).ToArray()], UnpackOptions.Default);
        // The first two chunks give 503 bytes. One chunk of zeros still fits under 2 MiB, and the
        // second passes it.
        yield return ("a damaged block, then chunks past the bound", [.. s_corruptBlock, .. ContainerBoundsTests.Zeros(0, 3)[4..]], UnpackOptions.Default with { MaxUnpackedBytes = 2 * MiB });
        // One chunk with two faults: flag 5 asks for extra passes, and 400 bytes are declared
        // where two are present.
        yield return ("extra passes on a block that runs past the end", new ContainerBuilder().SizePrefix(0).Chunk(5, 500, [1, 2], compressedLength: 400).ToArray(), UnpackOptions.Default);
        // The extra byte reads as the flags of one more chunk, whose lengths are missing.
        yield return ("trailing bytes after the last chunk", [.. TestPackages.Pack(s_text, 5000), 0x01], UnpackOptions.Default);
    }

    public static TheoryData<string, Pieces> Cases()
    {
        var data = new TheoryData<string, Pieces>();
        // The rows carry names and not the bytes, and the test finds the container again by its
        // name. Names must therefore be unique: with a repeated one, the first container would be
        // tested twice and the second not at all.
        foreach (var (name, _, _) in Containers())
        {
            foreach (var pieces in Enum.GetValues<Pieces>())
            {
                data.Add(name, pieces);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_container_fed_in_pieces_ends_as_the_whole_buffer_reader_ends(string name, Pieces pieces)
    {
        var (_, container, options) = Containers().First(c => c.Name == name);
        // The length of the name is a seed that stays the same between runs, so a failing split
        // can be repeated.
        AssertSameOutcome(container, options, pieces, seed: name.Length);
    }

    [Fact]
    public void A_container_cut_at_any_point_ends_as_the_reader_ends_on_the_same_bytes()
    {
        // The second builder writes no size prefix, so its bytes are simply one more chunk, stored
        // rather than compressed.
        byte[] container = [.. TestPackages.Pack(s_text[..2000], 300), .. new ContainerBuilder().Stored([9, 8, 7]).ToArray()];
        // Both ends count: a cut of 0 gives no bytes at all, and the last one gives the whole
        // container.
        for (var cut = 0; cut <= container.Length; cut++)
        {
            // Even cuts decode with the default options and odd ones on the thread pool.
            AssertSameOutcome(container[..cut], UnpackOptions.Default, cut % 2 == 0 ? Pieces.Random : Pieces.RandomBehind, seed: cut);
        }
    }

    [Fact]
    public void The_payload_is_an_array_of_exactly_its_length_when_the_prefix_is_true()
    {
        var container = TestPackages.Pack(s_text, 4096);
        using var feed = new ContainerFeed(container.Length);
        feed.Append(container);

        using var payload = feed.Complete();

        // The array behind the payload is compared, not just its span, so a buffer that was left
        // larger than the payload fails here.
        Assert.Equal(s_text.Length, payload.Buffer.Length);
        Assert.True(s_text.AsSpan().SequenceEqual(payload.Span));
    }

    [Fact]
    public void Each_chunk_is_decoded_as_soon_as_its_bytes_are_in()
    {
        // A damaged first block shows before the rest arrives, while a sound one keeps the feed going.
        using var damaged = new ContainerFeed(s_corruptBlock.Length + 100);
        // The feed still waits for 100 bytes that are not sent, so Faulted can come only from the
        // chunk just appended.
        damaged.Append(s_corruptBlock);
        Assert.True(damaged.Faulted);

        var container = TestPackages.Pack(s_text, 4096);
        using var sound = new ContainerFeed(container.Length);
        // Without its last byte the final chunk is incomplete, which is no fault while the feed
        // can still receive it.
        sound.Append(container.AsSpan(0, container.Length - 1));
        Assert.False(sound.Faulted);
    }

    /// <summary>
    /// The last column is the bound in bytes that memory is measured against. The rows on the size
    /// bound raise the ratio to 255, above the 250 or so of the zero chunks, so that the ratio does
    /// not refuse them first.
    /// </summary>
    public static TheoryData<string, byte[], UnpackOptions, long> Bombs => new()
    {
        { "zero runs past the ratio behind a small prefix", ContainerBoundsTests.Zeros(prefix: 1, chunks: 40), UnpackOptions.Default, 64L * ContainerBoundsTests.Zeros(1, 40).Length },
        { "zero runs past the size bound behind a true prefix", ContainerBoundsTests.Zeros(prefix: 600 * MiB, chunks: 600), UnpackOptions.Default with { MaxExpansionRatio = 255 }, UnpackOptions.DefaultMaxUnpackedBytes },
        { "zero runs past the size bound behind a small prefix", ContainerBoundsTests.Zeros(prefix: 0, chunks: 40), UnpackOptions.Default with { MaxUnpackedBytes = 8 * MiB, MaxExpansionRatio = 255 }, 8 * MiB },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_bomb_is_refused_while_it_streams_without_holding_more_than_the_bound(string name, byte[] container, UnpackOptions options, long bound)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        using var feed = new ContainerFeed(container.Length, options);
        var fed = 0;
        // The loop stops at the first refusal, so fed then tells how much had to arrive. For the
        // 40 chunks, the eleventh lies about 45 KiB in and is reached by the first piece of 64
        // KiB.
        while (fed < container.Length && !feed.Faulted)
        {
            var piece = Math.Min(64 * 1024, container.Length - fed);
            feed.Append(container.AsSpan(fed, piece));
            fed += piece;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(feed.Faulted, name);
        Assert.True(fed < container.Length, $"{name}: refused only at the end");

        // A payload that grows behind a short prefix doubles up to the bound: never past it at once, under three times it in all.
        Assert.True(allocated < 3 * bound, $"{name}: allocated {allocated} bytes against a bound of {bound}");
        // A feed that has faulted still takes the rest of its bytes, and the error waits until
        // Complete. The figures must equal those of the reader, which saw the container whole.
        feed.Append(container.AsSpan(fed));
        var refused = Assert.Throws<ContainerRefusedException>(() => feed.Complete().Dispose());
        Assert.Equal(Refusal(container, options), (refused.Bound, refused.BoundBytes, refused.UnpackedBytes, refused.ContainerBytes));
    }

    [Fact]
    public void A_feed_takes_no_more_and_no_fewer_bytes_than_its_length()
    {
        var container = TestPackages.Pack(s_text, 4096);
        using var over = new ContainerFeed(container.Length);
        over.Append(container);
        // A byte too many fails at Append, while bytes that are missing can be noticed only at
        // Complete.
        Assert.Throws<ArgumentException>(() => over.Append([0]));

        using var under = new ContainerFeed(container.Length + 1);
        under.Append(container);
        Assert.Contains($"{container.Length} of its {container.Length + 1} bytes", Assert.Throws<EndOfStreamException>(() => under.Complete()).Message);

        // A failed Complete ends the feed as well, so it can't be tried again.
        Assert.Throws<ObjectDisposedException>(() => under.Complete());
        // -1 stands for an unknown length, which makes -2 the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ContainerFeed(-2));
    }

    private static void AssertSameOutcome(byte[] container, UnpackOptions options, Pieces pieces, int seed)
    {
        byte[]? expected = null;
        Exception? expectedError = null;
        try
        {
            // The reader runs first, and any exception it throws is kept as the expected result
            // rather than failing the test.
            using var payload = ContainerReader.Decompress(container, options);
            expected = payload.Span.ToArray();
        }
        catch (Exception ex)
        {
            expectedError = ex;
        }

        // A threshold of 0 sends even the smallest block to the pool, where the default options
        // might decode it on this thread.
        var feedOptions = pieces == Pieces.RandomBehind ? options with { MaxParallelism = 3, ParallelThreshold = 0 } : options;
        using var feed = new ContainerFeed(pieces == Pieces.UnknownLength ? -1 : container.Length, feedOptions);
        var random = new Random(seed);
        var at = 0;
        while (at < container.Length)
        {
            var length = pieces switch
            {
                Pieces.OneByte => 1,
                Pieces.Random or Pieces.RandomBehind => random.Next(1, 64 + (random.Next(4) == 0 ? 9000 : 0)),
                _ => container.Length,
            };
            length = Math.Min(length, container.Length - at);
            // Pieces go on being appended after a fault. An exception from Append would fail the
            // test, because the error belongs to Complete.
            feed.Append(container.AsSpan(at, length));
            at += length;
        }

        if (expectedError is null)
        {
            using var payload = feed.Complete();
            Assert.True(expected.AsSpan().SequenceEqual(payload.Span), $"{pieces}: the payloads differ");
            return;
        }

        // Any exception is accepted here, because the next line compares its exact type and
        // message.
        var error = Assert.ThrowsAny<Exception>(() => feed.Complete().Dispose());
        Assert.Equal((expectedError.GetType(), expectedError.Message), (error.GetType(), error.Message));
    }

    private static (ContainerBound, long, long, long) Refusal(byte[] container, UnpackOptions options)
    {
        var refused = Assert.Throws<ContainerRefusedException>(() => ContainerReader.Decompress(container, options).Dispose());
        return (refused.Bound, refused.BoundBytes, refused.UnpackedBytes, refused.ContainerBytes);
    }

    private static byte[] Repack(byte[] container, int prefix)
    {
        // The prefix is overwritten in the array passed in, which is also the one returned, so the
        // caller must not need the old bytes.
        BitConverter.TryWriteBytes(container.AsSpan(0, 4), prefix);
        return container;
    }
}
