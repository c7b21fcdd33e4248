using System.Buffers.Binary;
using K4os.Compression.LZ4;
using Launchpad.Publishing.Containers;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Payloads;
using PackerWriter = Launchpad.Publishing.Containers.ContainerWriter;

namespace Launchpad.TestSupport;

/// <summary>Packs test payloads with the packer's own writer, so tests read exactly what the build tool ships.</summary>
public static class ContainerWriter
{
    /// <summary>The chunk size the build tool uses.</summary>
    public const int DefaultChunkSize = PackerWriter.ChunkSize;

    /// <summary>Packs <paramref name="payload"/> with the packer's writer, in chunks of <paramref name="chunkSize"/> bytes.</summary>
    /// <remarks>A chunk whose block would not be shorter than its bytes is stored; high compression marks every chunk.</remarks>
    public static byte[] Pack(ReadOnlySpan<byte> payload, int chunkSize = DefaultChunkSize, bool highCompression = false) =>
        PackerWriter.Write(payload, highCompression ? ContainerCompression.High : ContainerCompression.Fast, chunkSize: chunkSize);

    /// <summary>One LZ4 block of <paramref name="data"/>, fast or high-compression, for chunks built by hand.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> data, bool highCompression = false)
    {
        var target = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        var length = LZ4Codec.Encode(data, target, highCompression ? LZ4Level.L09_HC : LZ4Level.L00_FAST);
        if (length < 0)
        {
            throw new InvalidOperationException("LZ4 encoding failed.");
        }

        return target.AsSpan(0, length).ToArray();
    }

    /// <summary>The content hash the publisher gives a container: SHA-256, lower-case hex.</summary>
    public static string HashOf(byte[] container) => Packager.Hash(container);

    /// <summary>The payload of a code package, as the packer lays it out, followed by <paramref name="trailer"/>.</summary>
    public static byte[] CodePackagePayload(byte[] image, byte[] symbols, byte[]? trailer = null) =>
        [.. new CodePackagePayload(image, symbols).ToBytes(), .. trailer ?? []];

    /// <summary>The payload of a metadata bundle, as the packer lays it out; <paramref name="count"/> overrides the entry count.</summary>
    public static byte[] MetadataBundlePayload(IReadOnlyList<byte[]> images, int? count = null)
    {
        var payload = new MetadataBundlePayload([.. images.Select(image => (ReadOnlyMemory<byte>)image)]).ToBytes();
        if (count is { } value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(payload, value);
        }

        return payload;
    }

    /// <summary>Writes a 4-byte little-endian signed number.</summary>
    public static void WriteInt(Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }
}

/// <summary>Builds a container by hand, field by field, so tests can make damaged and unusual ones.</summary>
public sealed class ContainerBuilder
{
    private readonly MemoryStream _bytes = new();

    /// <summary>The 4-byte little-endian size prefix.</summary>
    public ContainerBuilder SizePrefix(int size)
    {
        ContainerWriter.WriteInt(_bytes, size);
        return this;
    }

    /// <summary>A chunk: flags, decoded length, the compressed length when bit 0 of the flags is set, then the data.</summary>
    public ContainerBuilder Chunk(long flags, long decodedLength, byte[] data, long? compressedLength = null)
    {
        Number((ulong)flags);
        Number((ulong)decodedLength);
        if ((flags & 1) != 0)
        {
            Number((ulong)(compressedLength ?? data.Length));
        }

        _bytes.Write(data);
        return this;
    }

    /// <summary>A stored chunk of <paramref name="data"/>.</summary>
    public ContainerBuilder Stored(byte[] data, long flags = 0) => Chunk(flags & ~1L, data.Length, data);

    /// <summary>A compressed chunk of <paramref name="data"/> as one LZ4 block.</summary>
    public ContainerBuilder Compressed(byte[] data, long flags = 1, bool highCompression = false) =>
        Chunk(flags | 1, data.Length, ContainerWriter.Encode(data, highCompression));

    /// <summary>An unsigned LEB128 number in its shortest form.</summary>
    public ContainerBuilder Number(ulong value)
    {
        do
        {
            var b = (byte)(value & 0x7F);
            value >>= 7;
            _bytes.WriteByte(value != 0 ? (byte)(b | 0x80) : b);
        }
        while (value != 0);
        return this;
    }

    /// <summary>Raw bytes, as they are.</summary>
    public ContainerBuilder Raw(params byte[] bytes)
    {
        _bytes.Write(bytes);
        return this;
    }

    /// <summary>The container built so far.</summary>
    public byte[] ToArray() => _bytes.ToArray();
}
