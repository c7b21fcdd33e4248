using Launchpad.Containers;

namespace Launchpad.TestSupport;

/// <summary>Builds a container by hand, field by field, so tests can make damaged and unusual ones.</summary>
public sealed class ContainerBuilder
{
    private readonly MemoryStream _bytes = new();

    /// <summary>The LZ4 block the library's writer makes of <paramref name="data"/>, for chunks built by hand.</summary>
    /// <exception cref="ArgumentException">The data does not compress, so the writer would store it.</exception>
    public static byte[] Block(byte[] data, bool highCompression = false)
    {
        var container = TestPackages.Pack(data, Math.Max(1, data.Length), highCompression);
        var chunk = ContainerReader.Inspect(container).Chunks.Single();
        if (!chunk.IsCompressed)
        {
            throw new ArgumentException($"{data.Length} bytes that do not compress make no block; use a stored chunk.", nameof(data));
        }

        return container.AsSpan(chunk.DataOffset, chunk.StoredLength).ToArray();
    }

    /// <summary>The 4-byte little-endian size prefix.</summary>
    public ContainerBuilder SizePrefix(int size)
    {
        TestPackages.WriteInt(_bytes, size);
        return this;
    }

    /// <summary>A chunk: flags, decoded length, the compressed length when the flags say compressed, then the data.</summary>
    /// <remarks>Flags and lengths are as wide as a number may be, so tests can set bits no writer sets.</remarks>
    public ContainerBuilder Chunk(long flags, long decodedLength, byte[] data, long? compressedLength = null)
    {
        Number((ulong)flags);
        Number((ulong)decodedLength);
        if (IsCompressed(flags))
        {
            Number((ulong)(compressedLength ?? data.Length));
        }

        _bytes.Write(data);
        return this;
    }

    /// <summary>A stored chunk of <paramref name="data"/>; <paramref name="flags"/> may carry any bit but the compressed one.</summary>
    public ContainerBuilder Stored(byte[] data, long flags = 0) => Chunk(flags & ~(long)ChunkFlags.Compressed, data.Length, data);

    /// <summary>A compressed chunk of <paramref name="data"/> as one LZ4 block; the compressed flag is always set.</summary>
    public ContainerBuilder Compressed(byte[] data, long flags = (long)ChunkFlags.Compressed, bool highCompression = false) =>
        Chunk(flags | (long)ChunkFlags.Compressed, data.Length, Block(data, highCompression));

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

    private static bool IsCompressed(long flags) => (flags & (long)ChunkFlags.Compressed) != 0;
}
