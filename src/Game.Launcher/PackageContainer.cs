using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using K4os.Compression.LZ4;

namespace Game.Launcher;

/// <summary>Reads package containers: a 4-byte size prefix, then chunks of stored bytes or LZ4 blocks up to the end.</summary>
/// <remarks>
/// A chunk is its flags, its decoded length, the compressed length when bit 0 of the flags is set (all unsigned
/// LEB128), then its data. Every length is checked against what is left of the input before anything is allocated, so
/// a damaged file fails at once instead of asking for gigabytes.
/// </remarks>
internal static class PackageContainer
{
    internal const string UnexpectedEnd = "Unexpected end of stream";
    internal const string MultiplePasses = "Chunks with multiple passes are not supported.";
    internal const string CorruptBlock = "LZ4 block is corrupted, or invalid length has been given.";

    private const int CompressedFlag = 1;

    // Flag values from this one up ask for extra passes, which no writer of ours makes.
    private const int FirstPassesFlag = 4;

    // An LZ4 sequence of n input bytes yields at most about 255n bytes; anything beyond is damage.
    private const long MaxExpansion = 255;
    private const long ExpansionSlack = 64;

    /// <summary>Unpacks the container in <paramref name="input"/> into <paramref name="output"/> from its offset 0, then empties <paramref name="input"/>.</summary>
    /// <exception cref="EndOfStreamException">The container is cut short, or a length runs past its end.</exception>
    /// <exception cref="InvalidDataException">A chunk asks for extra passes, or its LZ4 block is damaged.</exception>
    public static void Unpack(MemoryStream input, MemoryStream output)
    {
        input.Position = 0;
        var size = GameLauncher.ReadSize(input, "container's size prefix");

        // The prefix only pre-sizes the output. A damaged one must not reserve more than the chunks that follow could
        // ever yield, or a tiny file could ask for gigabytes; a true prefix is never above that bound.
        var chunkBytes = input.Length - 4;
        var yieldBound = (MaxExpansion * chunkBytes) + (ExpansionSlack * ((chunkBytes / 2) + 1));
        var presize = (int)Math.Min(size, Math.Min(yieldBound, Array.MaxLength));
        if (output.Capacity < presize)
        {
            output.Capacity = presize;
        }

        output.Position = 0;
        var source = input.TryGetBuffer(out var segment) ? segment.AsSpan(0, (int)input.Length) : input.ToArray();
        Unpack(source[4..], output);
        input.SetLength(0);
    }

    /// <summary>Writes everything the chunk stream <paramref name="chunks"/> yields to <paramref name="output"/> from its position on.</summary>
    /// <remarks>Blocks decode straight into the output's buffer; a failed chunk leaves the output's length as it was before that chunk.</remarks>
    /// <param name="chunks">The chunk stream: the container after its size prefix.</param>
    /// <param name="output">Receives the payload.</param>
    /// <param name="chunkRead">Told of each chunk once it has been read whole; the packer's inspection lists them.</param>
    public static void Unpack(ReadOnlySpan<byte> chunks, MemoryStream output, Action<ContainerChunk>? chunkRead = null)
    {
        var at = 0;
        while (at < chunks.Length)
        {
            var flags = (int)(uint)ReadNumber(chunks, ref at);
            var decoded = (int)(uint)ReadNumber(chunks, ref at);
            var left = chunks.Length - at;
            if ((flags & CompressedFlag) == 0)
            {
                // Negative lengths are huge as unsigned numbers: past the end as well.
                if ((uint)decoded > (uint)left)
                {
                    ThrowEnd();
                }

                output.Write(chunks.Slice(at, decoded));
                chunkRead?.Invoke(new ContainerChunk(flags, decoded, null, at));
                at += decoded;
                continue;
            }

            var compressed = (int)(uint)ReadNumber(chunks, ref at);
            left = chunks.Length - at;
            if (compressed > decoded || (uint)compressed > (uint)left)
            {
                ThrowEnd();
            }

            var data = chunks.Slice(at, compressed);
            at += compressed;
            // Unsigned: a flags value with its top bit set asks for passes as well.
            if ((uint)flags >= FirstPassesFlag)
            {
                throw new InvalidDataException(MultiplePasses);
            }

            if (decoded == 0)
            {
                chunkRead?.Invoke(new ContainerChunk(flags, decoded, compressed, at - compressed));
                continue;
            }

            if (decoded > compressed * MaxExpansion + ExpansionSlack)
            {
                ThrowCorrupt();
            }

            DecodeInto(output, data, decoded);
            chunkRead?.Invoke(new ContainerChunk(flags, decoded, compressed, at - compressed));
        }
    }

    private static void DecodeInto(MemoryStream output, ReadOnlySpan<byte> block, int decoded)
    {
        var start = (int)output.Position;
        var end = (long)start + decoded;
        if (end > int.MaxValue)
        {
            ThrowCorrupt();
        }

        if (end > output.Capacity)
        {
            // Grow the way writes would, so a wrong size prefix costs copies, not a quadratic number of them.
            output.Capacity = (int)Math.Min(Math.Max(end, 2L * output.Capacity), Array.MaxLength);
        }

        var buffer = output.GetBuffer();
        if (LZ4Codec.Decode(block, buffer.AsSpan(start, decoded)) != decoded)
        {
            ThrowCorrupt();
        }

        // Takes the decoded bytes into the stream's length without clearing them first (as SetLength would);
        // the runtime skips a copy of a region onto itself.
        output.Write(buffer, start, decoded);
    }

    /// <summary>Reads an unsigned LEB128 number: at most ten bytes, the tenth giving only its lowest bit.</summary>
    private static ulong ReadNumber(ReadOnlySpan<byte> source, ref int at)
    {
        Debug.Assert(at < source.Length || source.Length == 0 || at == source.Length);
        ulong value = 0;
        var shift = 0;
        while (true)
        {
            if (at >= source.Length)
            {
                ThrowEnd();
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

    [DoesNotReturn]
    private static void ThrowEnd() => throw new EndOfStreamException(UnexpectedEnd);

    [DoesNotReturn]
    private static void ThrowCorrupt() => throw new InvalidDataException(CorruptBlock);
}

/// <summary>One chunk of a package container, as the reader met it.</summary>
/// <param name="Flags">The chunk flags.</param>
/// <param name="DecodedLength">The payload bytes it yields.</param>
/// <param name="CompressedLength">The length of its LZ4 block; null for a stored chunk.</param>
/// <param name="DataOffset">Where its data starts in the chunk stream.</param>
internal readonly record struct ContainerChunk(int Flags, int DecodedLength, int? CompressedLength, int DataOffset);
