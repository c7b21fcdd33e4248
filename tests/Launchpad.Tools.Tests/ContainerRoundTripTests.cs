/*
 * Checks the container format from both sides: ContainerWriter packs a payload, ContainerReader
 * unpacks it, and Inspect exposes the chunks so they can be compared with the writer's rules. The
 * payloads come from Samples in a compressible and an incompressible kind, in both compression
 * modes. A second test checks that equal input gives equal bytes.
 */
using K4os.Compression.LZ4;
using Launchpad.Publishing.Containers;
using static Launchpad.Tools.Tests.Samples;

namespace Launchpad.Tools.Tests;

/// <summary>Containers written by the packer and read back by the launcher's reader.</summary>
public sealed class ContainerRoundTripTests
{
    /// <summary>
    /// The lengths sit around the chunk size: nothing, one byte, exactly one chunk and one byte
    /// more. The extra payload of 3 * MiB + 17 ends in a chunk of 17 bytes.
    /// </summary>
    public static TheoryData<string, int, ContainerCompression> Payloads()
    {
        var data = new TheoryData<string, int, ContainerCompression>();
        foreach (var mode in new[] { ContainerCompression.Fast, ContainerCompression.High })
        {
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
    public void The_launcher_reads_back_every_payload_and_the_chunks_follow_the_writer_rules(string kind, int length, ContainerCompression mode)
    {
        var payload = kind == "compressible" ? Compressible(length) : Incompressible(length);

        var container = ContainerWriter.Write(payload, mode);

        Assert.Equal(payload, ContainerReader.Unpack(container));
        var inspection = ContainerReader.Inspect(container);
        Assert.True(inspection.IsIntact, inspection.Error);
        Assert.Equal(length, inspection.SizePrefix);
        // Rounds up: MiB + 1 bytes make two chunks, and an empty payload makes none.
        Assert.Equal((length + MiB - 1) / MiB, inspection.Chunks.Count);
        var offset = 0;
        foreach (var chunk in inspection.Chunks)
        {
            Assert.Equal(Math.Min(MiB, length - offset), chunk.DecodedLength);
            Assert.Equal(mode == ContainerCompression.High, chunk.IsHighCompression);
            // No flag beyond the two lowest bits may be set.
            Assert.Equal(0, chunk.Flags & ~3);

            // A chunk is stored exactly when its block would not be shorter.
            var block = new byte[LZ4Codec.MaximumOutputSize(chunk.DecodedLength)];
            // Repeats the compression of the chunk on its own, to learn whether it would shrink.
            // The level must match the one the mode stands for, or the lengths could differ from
            // the writer's.
            var encoded = LZ4Codec.Encode(payload.AsSpan(offset, chunk.DecodedLength), block, mode == ContainerCompression.High ? LZ4Level.L09_HC : LZ4Level.L00_FAST);
            Assert.Equal(encoded < chunk.DecodedLength, chunk.IsCompressed);
            Assert.True(chunk.StoredLength <= chunk.DecodedLength);
            offset += chunk.DecodedLength;
        }

        // A single byte cannot get shorter, so compressible payloads have a compressed chunk only
        // from two bytes up. Any is used because the last chunk of MiB + 1 is one byte and stays
        // stored.
        Assert.Equal(kind == "compressible" && length > 1, inspection.Chunks.Any(c => c.IsCompressed));
    }

    [Fact]
    public void Writing_is_deterministic_so_the_hash_names_the_content()
    {
        var payload = Compressible(MiB + 5);
        Assert.Equal(ContainerWriter.Write(payload), ContainerWriter.Write(payload));
        Assert.NotEqual(ContainerWriter.Write(payload), ContainerWriter.Write(payload, ContainerCompression.High));
    }
}
