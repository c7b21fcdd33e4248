/*
 * Unpacks containers with up to four workers, both into an owned payload through Decompress and
 * from stream to stream through Unpack, and compares the results with the packed bytes. One test
 * places two undecodable blocks among good ones to pin which of them ends the work and how much
 * output is left. The last test covers the ownership of a rented payload, counting rents and
 * returns in CountingPool, and the refusal of a target that is too small.
 */
using Launchpad.TestSupport;

namespace Launchpad.Containers.Tests;

/// <summary>Chunks decoded on several cores into their places in one output, as one core would decode them.</summary>
public sealed class ParallelDecodeTests
{
    private static readonly UnpackOptions s_fourCores = UnpackOptions.Default with { MaxParallelism = 4, ParallelThreshold = 0 };

    public static TheoryData<string, int, int> Payloads => new()
    {
        // More chunks than one batch, so the walk over the headers resumes between batches.
        { "600 chunks of 1000 bytes", 600_000, 1000 },
        { "code in 1 MiB chunks, the last one short", 5 * (1 << 20) + 12_345, ContainerWriter.ChunkSize },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Four_cores_give_the_same_payload_as_one(string name, int length, int chunkSize)
    {
        // Code with stretches of noise between, so stored and compressed chunks alternate.
        var payload = ContainerBoundsTests.RuntimeCode(length)[..length];
        // In the first row this overwrites 3,000 bytes from 200,000 on, which are exactly chunks
        // 200 to 202; in the second, 1,051,045 bytes that start inside the second chunk and end
        // inside the third.
        new Random(7).NextBytes(payload.AsSpan(length / 3, Math.Min(length / 5, 3 * chunkSize)));
        var container = TestPackages.Pack(payload, chunkSize);

        using var owned = ContainerReader.Decompress(container, s_fourCores);
        Assert.True(payload.AsSpan().SequenceEqual(owned.Span), name);

        var input = new MemoryStream();
        // Position is left at the end, so the test rests on Unpack going to the start of the
        // stream by itself.
        input.Write(container);
        var output = new MemoryStream();
        ContainerReader.Unpack(input, output, s_fourCores);
        Assert.True(payload.AsSpan().SequenceEqual(output.GetBuffer().AsSpan(0, (int)output.Length)), name);
    }

    [Fact]
    public void The_first_damaged_block_in_file_order_is_reported_and_the_output_holds_the_chunks_before_it()
    {
        var text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 300).Select(i => $"chunk line {i}; ")));
        var builder = new ContainerBuilder().SizePrefix(0);
        for (var i = 0; i < 12; i++)
        {
            if (i is 5 or 9)
            {
                // Read as an LZ4 block these bytes fail at once: for i = 5 they begin 5, 42, 79,
                // which means no literals and then a match 20,266 bytes back, before anything is
                // written.
                builder.Chunk(1, text.Length, new byte[40].Select((_, j) => (byte)(j * 37 + i)).ToArray());
            }
            else
            {
                builder.Compressed(text);
            }
        }

        var container = builder.ToArray();
        var input = new MemoryStream();
        input.Write(container);
        var output = new MemoryStream();

        var error = Assert.Throws<InvalidDataException>(() => ContainerReader.Unpack(input, output, s_fourCores));

        Assert.Equal(ContainerErrors.CorruptBlock, error.Message);
        // Both bad chunks carry the same message, so the length tells them apart: five chunks of
        // 4,690 bytes, 23,450 in all, with nothing from chunks 6 to 8.
        Assert.Equal(5 * text.Length, output.Length);
        Assert.Equal(container, input.ToArray());
        Assert.Equal(ContainerErrors.CorruptBlock, Assert.Throws<InvalidDataException>(() => ContainerReader.Decompress(container, s_fourCores).Dispose()).Message);
    }

    [Fact]
    public void A_rented_payload_goes_back_to_its_pool_once_and_a_short_target_is_the_callers_mistake()
    {
        var container = TestPackages.Pack(new byte[5000]);
        var pool = new CountingPool();

        var payload = ContainerReader.Decompress(container, pool: pool);
        Assert.Equal(5000, payload.Length);
        payload.Dispose();
        // A pool given the same array twice could lend it to two renters, so the second call must
        // not return it again.
        payload.Dispose();

        Assert.Equal((1, 1), (pool.Rented, pool.Returned));
        Assert.Throws<ObjectDisposedException>(() => payload.Span.Length);
        var error = Assert.Throws<ArgumentException>(() => ContainerReader.DecompressInto(container, new byte[4999]));
        Assert.Equal("The target holds 4999 bytes; the payload needs 5000. (Parameter 'target')", error.Message);
    }

    private sealed class CountingPool : System.Buffers.ArrayPool<byte>
    {
        public int Rented { get; private set; }

        public int Returned { get; private set; }

        public override byte[] Rent(int minimumLength)
        {
            Rented++;
            return new byte[minimumLength];
        }

        public override void Return(byte[] array, bool clearArray = false) => Returned++;
    }
}
