using System.Buffers;
using System.Buffers.Binary;
using K4os.Compression.LZ4;

namespace Launchpad.Containers;

/// <summary>Writes package containers: a little-endian size prefix followed by a stream of LZ4 chunks.</summary>
/// <remarks>
/// The payload is cut into chunks of <see cref="ChunkSize"/> bytes. A chunk is stored as it is when its LZ4 block
/// would not be shorter than the bytes it encodes, so no chunk ever grows the file. Writing is deterministic: the same
/// payload and encoder give the same bytes, so a content hash names the content.
/// </remarks>
public static class ContainerWriter
{
    /// <summary>The number of payload bytes per chunk (1 MiB); only the last chunk may be shorter.</summary>
    public const int ChunkSize = 1 << 20;

    private const int MaxLeb128Length = 5;

    /// <summary>Writes <paramref name="payload"/> as one container and returns its bytes.</summary>
    /// <param name="payload">The payload bytes.</param>
    /// <param name="compression">The block encoder to use.</param>
    /// <param name="progress">Receives the number of payload bytes written so far after each chunk.</param>
    /// <param name="chunkSize">Payload bytes per chunk; the packer always uses <see cref="ChunkSize"/>, tests of readers use smaller ones.</param>
    public static byte[] Write(
        ReadOnlySpan<byte> payload,
        ContainerCompression compression = ContainerCompression.Fast,
        IProgress<long>? progress = null,
        int chunkSize = ChunkSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(chunkSize);

        // No chunk grows: each costs at most its header beyond its payload bytes, so this bound always holds,
        // and the only allocation that stays is the container itself.
        var bound = 4 + payload.Length + ((long)payload.Length / chunkSize + 1) * 3 * MaxLeb128Length;
        if (bound > Array.MaxLength)
        {
            throw new ArgumentException($"A payload of {payload.Length} bytes does not fit one container in memory.", nameof(payload));
        }

        var buffer = ArrayPool<byte>.Shared.Rent((int)bound);
        try
        {
            using var target = new MemoryStream(buffer, 0, (int)bound, writable: true);
            Write(payload, target, compression, progress, chunkSize);
            return buffer.AsSpan(0, (int)target.Position).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Writes <paramref name="payload"/> as one container to <paramref name="target"/>.</summary>
    /// <param name="payload">The payload bytes.</param>
    /// <param name="target">A writable stream; it is left open.</param>
    /// <param name="compression">The block encoder to use.</param>
    /// <param name="progress">Receives the number of payload bytes written so far after each chunk.</param>
    /// <param name="chunkSize">Payload bytes per chunk; the packer always uses <see cref="ChunkSize"/>, tests of readers use smaller ones.</param>
    public static void Write(
        ReadOnlySpan<byte> payload,
        Stream target,
        ContainerCompression compression = ContainerCompression.Fast,
        IProgress<long>? progress = null,
        int chunkSize = ChunkSize)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(chunkSize);
        if (!Enum.IsDefined(compression))
        {
            throw new ArgumentOutOfRangeException(nameof(compression), compression, "Unknown compression mode.");
        }

        var level = compression == ContainerCompression.High ? LZ4Level.L09_HC : LZ4Level.L00_FAST;
        var encoder = compression == ContainerCompression.High ? ChunkFlags.HighCompression : ChunkFlags.None;

        Span<byte> header = stackalloc byte[3 * MaxLeb128Length];
        BinaryPrimitives.WriteInt32LittleEndian(header, payload.Length);
        target.Write(header[..4]);

        var block = ArrayPool<byte>.Shared.Rent(LZ4Codec.MaximumOutputSize(Math.Min(payload.Length, chunkSize)));
        try
        {
            for (var offset = 0; offset < payload.Length; offset += chunkSize)
            {
                var chunk = payload.Slice(offset, Math.Min(chunkSize, payload.Length - offset));
                var encoded = LZ4Codec.Encode(chunk, block, level);
                var compressed = encoded > 0 && encoded < chunk.Length;

                var flags = encoder | (compressed ? ChunkFlags.Compressed : ChunkFlags.None);
                var headerLength = WriteLeb128(header, (uint)flags);
                headerLength += WriteLeb128(header[headerLength..], (uint)chunk.Length);
                if (compressed)
                {
                    headerLength += WriteLeb128(header[headerLength..], (uint)encoded);
                }

                target.Write(header[..headerLength]);
                target.Write(compressed ? block.AsSpan(0, encoded) : chunk);
                progress?.Report(offset + chunk.Length);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    private static int WriteLeb128(Span<byte> target, uint value)
    {
        var length = 0;
        while (value >= 0x80)
        {
            target[length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        target[length++] = (byte)value;
        return length;
    }
}
