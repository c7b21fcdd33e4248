/*
 * Round-trips generated payloads through ContainerWriter and ContainerReader, then checks the
 * chunk list that Inspect reports against rules worked out here. Payloads supplies kind, length
 * and mode; the theory builds the bytes from them and encodes each slice again with LZ4 to predict
 * whether its chunk is compressed. The byte generators depend on length alone, so a failing case
 * repeats exactly.
 */
using K4os.Compression.LZ4;

namespace Launchpad.Containers.Tests;

/// <summary>Containers written by the writer and read back by the reader.</summary>
public sealed class ContainerRoundTripTests
{
    private const int MiB = 1 << 20;

    public static TheoryData<string, int, ContainerCompression> Payloads()
    {
        var data = new TheoryData<string, int, ContainerCompression>();
        foreach (var mode in new[] { ContainerCompression.Fast, ContainerCompression.High })
        {
            // These lengths sit on the edges of the 1 MiB chunk: no chunk, the smallest chunk, one
            // exactly full, and a full one followed by a single byte.
            foreach (var length in new[] { 0, 1, MiB, MiB + 1 })
            {
                data.Add("incompressible", length, mode);
                data.Add("compressible", length, mode);
            }

            data.Add("incompressible", 3 * MiB + 17, mode);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void The_reader_reads_back_every_payload_and_the_chunks_follow_the_writer_rules(string kind, int length, ContainerCompression mode)
    {
        var payload = kind == "compressible" ? Compressible(length) : Incompressible(length);

        var container = ContainerWriter.Write(payload, mode);

        Assert.Equal(payload, ContainerReader.Unpack(container));
        var inspection = ContainerReader.Inspect(container);
        Assert.True(inspection.IsIntact, inspection.Error);
        Assert.Equal(length, inspection.SizePrefix);
        // Division rounded up: length 0 gives 0 chunks, MiB gives 1, MiB + 1 gives 2 and 3 * MiB +
        // 17 gives 4.
        Assert.Equal((length + MiB - 1) / MiB, inspection.Chunks.Count);
        var offset = 0;
        foreach (var chunk in inspection.Chunks)
        {
            Assert.Equal(Math.Min(MiB, length - offset), chunk.DecodedLength);
            Assert.Equal(mode == ContainerCompression.High, chunk.IsHighCompression);
            Assert.Equal(ChunkFlags.None, chunk.Flags & ~ChunkFlags.Readable);

            // A chunk is stored exactly when its block would not be shorter.
            var block = new byte[LZ4Codec.MaximumOutputSize(chunk.DecodedLength)];
            var encoded = LZ4Codec.Encode(payload.AsSpan(offset, chunk.DecodedLength), block, mode == ContainerCompression.High ? LZ4Level.L09_HC : LZ4Level.L00_FAST);
            Assert.Equal(encoded < chunk.DecodedLength, chunk.IsCompressed);
            Assert.True(chunk.StoredLength <= chunk.DecodedLength);
            offset += chunk.DecodedLength;
        }

        // A single byte cannot shrink, since an LZ4 block adds a token to it. At MiB + 1 the last
        // chunk is stored for that reason, but the first one still satisfies Any.
        Assert.Equal(kind == "compressible" && length > 1, inspection.Chunks.Any(c => c.IsCompressed));
    }

    [Fact]
    public void Writing_is_deterministic_so_the_hash_names_the_content()
    {
        var payload = Compressible(MiB + 5);
        Assert.Equal(ContainerWriter.Write(payload), ContainerWriter.Write(payload));
        Assert.NotEqual(ContainerWriter.Write(payload), ContainerWriter.Write(payload, ContainerCompression.High));
    }

    /// <summary>Bytes no LZ4 block can shorten, the same on every run.</summary>
    private static byte[] Incompressible(int length)
    {
        var bytes = new byte[length];
        // The length doubles as the seed, which keeps the bytes repeatable.
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Bytes that LZ4 shrinks to almost nothing.</summary>
    private static byte[] Compressible(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)"launchpad "[i % 10];
        }

        return bytes;
    }
}
