using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using K4os.Compression.LZ4;

namespace Launchpad.Containers;

/// <summary>Reads package containers: a 4-byte size prefix, then chunks of stored bytes or LZ4 blocks up to the end.</summary>
/// <remarks>
/// A chunk is its <see cref="ChunkFlags"/>, its decoded length, the compressed length when the chunk is compressed (all
/// unsigned LEB128), then its data. Every length is checked against what is left of the input before anything is
/// allocated, so a damaged file fails at once instead of asking for gigabytes. A damaged container fails with an
/// <see cref="EndOfStreamException"/> when it is cut short and an <see cref="InvalidDataException"/> when a chunk is not
/// one that can be read; a caller's own mistake (a null argument) is an <see cref="ArgumentException"/>.
/// </remarks>
public static class ContainerReader
{
    private const string SizePrefix = "container's size prefix";

    // An LZ4 sequence of n input bytes yields at most about 255n bytes; anything beyond is damage.
    private const long MaxExpansion = 255;
    private const long ExpansionSlack = 64;

    /// <summary>The next four bytes of <paramref name="stream"/> as a signed little-endian number, read through a pooled scratch buffer.</summary>
    /// <param name="stream">The stream to read from; its position advances by four.</param>
    /// <param name="what">What the number is, for the error when fewer than four bytes are left.</param>
    /// <exception cref="EndOfStreamException">Fewer than four bytes are left.</exception>
    public static int ReadSize(Stream stream, string what = "size")
    {
        ArgumentNullException.ThrowIfNull(stream);
        var scratch = ArrayPool<byte>.Shared.Rent(4);
        try
        {
            var read = stream.ReadAtLeast(scratch.AsSpan(0, 4), 4, throwOnEndOfStream: false);
            if (read < 4)
            {
                ContainerErrors.ThrowCutShort(what, read);
            }

            return BinaryPrimitives.ReadInt32LittleEndian(scratch);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Unpacks the container in <paramref name="input"/> into <paramref name="output"/> from its offset 0, then empties <paramref name="input"/>.</summary>
    /// <remarks>
    /// Both streams are meant to be reused from one container to the next: blocks decode straight into the output's
    /// buffer and stored chunks are read in place from the input's, so a warm pair unpacks without allocating. After a
    /// failure <paramref name="input"/> keeps the container and <paramref name="output"/> holds what was decoded before it.
    /// </remarks>
    /// <param name="input">Holds exactly one container, from offset 0 to its length.</param>
    /// <param name="output">Receives the payload from offset 0; afterwards its position is the payload's length.</param>
    /// <exception cref="EndOfStreamException">The container is cut short, or a length runs past its end.</exception>
    /// <exception cref="InvalidDataException">A chunk asks for extra passes, or its LZ4 block is damaged.</exception>
    public static void Unpack(MemoryStream input, MemoryStream output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        input.Position = 0;
        var size = ReadSize(input, SizePrefix);
        var container = input.TryGetBuffer(out var segment) ? segment.AsSpan(0, (int)input.Length) : input.ToArray();
        Presize(output, size, container.Length);
        output.Position = 0;
        ReadChunks(container, output, null);
        input.SetLength(0);
    }

    /// <summary>Unpacks a whole container and returns its payload.</summary>
    /// <exception cref="EndOfStreamException">The container is cut short, or a length runs past its end.</exception>
    /// <exception cref="InvalidDataException">A chunk asks for extra passes, or its LZ4 block is damaged.</exception>
    public static byte[] Unpack(byte[] container)
    {
        ArgumentNullException.ThrowIfNull(container);
        using var output = new MemoryStream();
        Presize(output, ReadSizePrefix(container), container.Length);
        ReadChunks(container, output, null);
        return output.ToArray();
    }

    /// <summary>Reads a container chunk by chunk; a damaged one yields the chunks read before the damage and the reader's message.</summary>
    public static ContainerInspection Inspect(byte[] container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var chunks = new List<ContainerChunk>();
        using var output = new MemoryStream();
        int? sizePrefix = null;
        string? error = null;
        try
        {
            sizePrefix = ReadSizePrefix(container);
            ReadChunks(container, output, chunks.Add);
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException)
        {
            error = ex.Message;
        }

        return new ContainerInspection(sizePrefix, chunks, output.ToArray(), error);
    }

    private static int ReadSizePrefix(byte[] container)
    {
        using var input = new MemoryStream(container, writable: false);
        return ReadSize(input, SizePrefix);
    }

    // The prefix only pre-sizes the output. A damaged one must not reserve more than the chunks that follow could
    // ever yield, or a tiny file could ask for gigabytes; a true prefix is never above that bound.
    private static void Presize(MemoryStream output, int size, int containerLength)
    {
        var chunkBytes = (long)containerLength - 4;
        var yieldBound = (MaxExpansion * chunkBytes) + (ExpansionSlack * ((chunkBytes / 2) + 1));
        var presize = (int)Math.Min(size, Math.Min(yieldBound, Array.MaxLength));
        if (output.Capacity < presize)
        {
            output.Capacity = presize;
        }
    }

    /// <summary>Writes everything the chunks after the size prefix yield to <paramref name="output"/> from its position on.</summary>
    /// <remarks>A failed chunk leaves the output's length as it was before that chunk.</remarks>
    /// <param name="container">The whole container; its first four bytes are the size prefix.</param>
    /// <param name="output">Receives the payload.</param>
    /// <param name="chunkRead">Told of each chunk once it has been read whole.</param>
    private static void ReadChunks(ReadOnlySpan<byte> container, MemoryStream output, Action<ContainerChunk>? chunkRead)
    {
        var at = 4;
        while (at < container.Length)
        {
            var flags = (ChunkFlags)(int)(uint)ReadNumber(container, ref at);
            var decoded = (int)(uint)ReadNumber(container, ref at);
            var left = container.Length - at;
            if ((flags & ChunkFlags.Compressed) == 0)
            {
                // Negative lengths are huge as unsigned numbers: past the end as well.
                if ((uint)decoded > (uint)left)
                {
                    ContainerErrors.ThrowUnexpectedEnd();
                }

                output.Write(container.Slice(at, decoded));
                chunkRead?.Invoke(new ContainerChunk(flags, decoded, null, at));
                at += decoded;
                continue;
            }

            var compressed = (int)(uint)ReadNumber(container, ref at);
            left = container.Length - at;
            if (compressed > decoded || (uint)compressed > (uint)left)
            {
                ContainerErrors.ThrowUnexpectedEnd();
            }

            var dataOffset = at;
            at += compressed;
            // Unsigned: a flags value with its top bit set asks for passes as well.
            if ((uint)flags > (uint)ChunkFlags.Readable)
            {
                ContainerErrors.ThrowMultiplePasses();
            }

            if (decoded != 0)
            {
                if (decoded > compressed * MaxExpansion + ExpansionSlack)
                {
                    ContainerErrors.ThrowCorruptBlock();
                }

                DecodeInto(output, container.Slice(dataOffset, compressed), decoded);
            }

            chunkRead?.Invoke(new ContainerChunk(flags, decoded, compressed, dataOffset));
        }
    }

    private static void DecodeInto(MemoryStream output, ReadOnlySpan<byte> block, int decoded)
    {
        var start = (int)output.Position;
        var end = (long)start + decoded;
        if (end > int.MaxValue)
        {
            ContainerErrors.ThrowCorruptBlock();
        }

        if (end > output.Capacity)
        {
            // Grow the way writes would, so a wrong size prefix costs copies, not a quadratic number of them.
            output.Capacity = (int)Math.Min(Math.Max(end, 2L * output.Capacity), Array.MaxLength);
        }

        var buffer = output.GetBuffer();
        if (LZ4Codec.Decode(block, buffer.AsSpan(start, decoded)) != decoded)
        {
            ContainerErrors.ThrowCorruptBlock();
        }

        // Takes the decoded bytes into the stream's length without clearing them first (as SetLength would);
        // the runtime skips a copy of a region onto itself.
        output.Write(buffer, start, decoded);
    }

    /// <summary>Reads an unsigned LEB128 number: at most ten bytes, the tenth giving only its lowest bit.</summary>
    private static ulong ReadNumber(ReadOnlySpan<byte> source, ref int at)
    {
        Debug.Assert(at <= source.Length);
        ulong value = 0;
        var shift = 0;
        while (true)
        {
            if (at >= source.Length)
            {
                ContainerErrors.ThrowUnexpectedEnd();
            }

            var b = source[at++];
            value |= (ulong)(b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0 || shift > 63)
            {
                return value;
            }
        }
    }
}
