using System.Buffers;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Launchpad.Containers;

public static partial class ContainerReader
{
    // An LZ4 sequence of n input bytes yields at most about 255n bytes; anything beyond is damage.
    private const long MaxExpansion = 255;
    private const long ExpansionSlack = 64;

    // Chunks decoded between two looks at the headers; 256 packer chunks are 256 MiB, so a payload is a few batches.
    private const int BatchLength = 256;

    /// <summary>What stops the chunk stream short of its end, found in the headers or in a block.</summary>
    internal enum ChunkDamage
    {
        None = 0,
        UnexpectedEnd,
        MultiplePasses,
        CorruptBlock,
    }

    /// <summary>The payload the chunks before the first damaged header yield, and that damage.</summary>
    private readonly record struct PayloadPlan(int Length, ChunkDamage Damage);

    /// <summary>Walks the chunk headers, checking the bounds on the way; nothing is allocated or decoded.</summary>
    /// <exception cref="ContainerRefusedException">The size prefix or the chunks' lengths pass a bound.</exception>
    private static PayloadPlan Measure(ReadOnlySpan<byte> container, int sizePrefix, UnpackOptions options)
    {
        var sizeBound = options.MaxUnpackedBytes;
        var ratioBound = options.RatioBound(container.Length);
        CheckBounds(sizePrefix, sizeBound, ratioBound, container.Length);

        long total = 0;
        var at = 4;
        while (at < container.Length)
        {
            var damage = ReadHeader(container, ref at, out var chunk);
            if (damage == ChunkDamage.None && total + chunk.DecodedLength > Array.MaxLength)
            {
                // No writer makes a payload that an array cannot hold.
                damage = ChunkDamage.CorruptBlock;
            }

            if (damage != ChunkDamage.None)
            {
                return new PayloadPlan((int)total, damage);
            }

            total += chunk.DecodedLength;
            CheckBounds(total, sizeBound, ratioBound, container.Length);
        }

        return new PayloadPlan((int)total, ChunkDamage.None);
    }

    internal static void CheckBounds(long unpacked, long sizeBound, long ratioBound, int containerLength)
    {
        if (unpacked > sizeBound)
        {
            throw new ContainerRefusedException(ContainerBound.UnpackedSize, sizeBound, unpacked, containerLength);
        }

        if (unpacked > ratioBound)
        {
            throw new ContainerRefusedException(ContainerBound.ExpansionRatio, ratioBound, unpacked, containerLength);
        }
    }

    /// <summary>Decodes the chunks into <paramref name="target"/> from its start, several at once when they are large enough.</summary>
    /// <remarks>
    /// Stops at the first damage in file order: <paramref name="written"/> is then the length of the chunks before it, all
    /// decoded. Headers are read the way <see cref="Measure"/> reads them, so the target needs only its length.
    /// </remarks>
    private static unsafe ChunkDamage DecodeChunks(
        ReadOnlySpan<byte> container, Span<byte> target, UnpackOptions options, Action<ContainerChunk>? chunkRead, out int written)
    {
        written = 0;
        var batch = ArrayPool<ChunkPlace>.Shared.Rent(BatchLength);
        try
        {
            fixed (byte* source = container)
            fixed (byte* output = target)
            {
                var at = 4;
                var headerDamage = ChunkDamage.None;
                while (at < container.Length && headerDamage == ChunkDamage.None)
                {
                    var count = 0;
                    long batchBytes = 0;
                    while (count < BatchLength && at < container.Length)
                    {
                        headerDamage = ReadHeader(container, ref at, out var chunk);
                        if (headerDamage != ChunkDamage.None)
                        {
                            break;
                        }

                        Debug.Assert((long)written + batchBytes + chunk.DecodedLength <= target.Length, "The target was sized by the same headers.");
                        batch[count++] = new ChunkPlace(chunk, written + (int)batchBytes);
                        batchBytes += chunk.DecodedLength;
                    }

                    var failed = DecodeBatch(source, output, batch, count, batchBytes, options);
                    for (var i = 0; i < failed; i++)
                    {
                        chunkRead?.Invoke(batch[i].Chunk);
                    }

                    if (failed < count)
                    {
                        written = batch[failed].OutputOffset;
                        return ChunkDamage.CorruptBlock;
                    }

                    written += (int)batchBytes;
                }

                return headerDamage;
            }
        }
        finally
        {
            ArrayPool<ChunkPlace>.Shared.Return(batch);
        }
    }

    /// <summary>Decodes one batch; returns the index of its first damaged block, or its count when all decoded.</summary>
    private static unsafe int DecodeBatch(byte* source, byte* output, ChunkPlace[] batch, int count, long batchBytes, UnpackOptions options)
    {
        if (count < 2 || options.MaxParallelism < 2 || batchBytes < options.ParallelThreshold)
        {
            for (var i = 0; i < count; i++)
            {
                if (!Decode(source, output, batch[i]))
                {
                    return i;
                }
            }

            return count;
        }

        return DecodeBatchInParallel(source, output, batch, count, options.MaxParallelism);
    }

    // Apart from the loop on one core, so that core allocates nothing for the workers.
    private static unsafe int DecodeBatchInParallel(byte* source, byte* output, ChunkPlace[] batch, int count, int parallelism)
    {
        var firstFailed = count;
        var sourceAt = (nint)source;
        var outputAt = (nint)output;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallelism }, i =>
        {
            if (!Decode((byte*)sourceAt, (byte*)outputAt, batch[i]))
            {
                InterlockedMin(ref firstFailed, i);
            }
        });
        return firstFailed;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe bool Decode(byte* source, byte* output, in ChunkPlace place)
    {
        var chunk = place.Chunk;
        if (chunk.DecodedLength == 0)
        {
            return true;
        }

        if (!chunk.IsCompressed)
        {
            Buffer.MemoryCopy(source + chunk.DataOffset, output + place.OutputOffset, chunk.DecodedLength, chunk.DecodedLength);
            return true;
        }

        // A block must decode to exactly its length, and be consumed exactly.
        return Lz4Block.Decode(source + chunk.DataOffset, chunk.StoredLength, output + place.OutputOffset, chunk.DecodedLength) == chunk.DecodedLength;
    }

    private static void InterlockedMin(ref int location, int value)
    {
        var seen = Volatile.Read(ref location);
        while (value < seen)
        {
            var before = Interlocked.CompareExchange(ref location, value, seen);
            if (before == seen)
            {
                return;
            }

            seen = before;
        }
    }

    /// <summary>Raises the error of <paramref name="damage"/>, if any.</summary>
    internal static void Finish(ChunkDamage damage)
    {
        switch (damage)
        {
            case ChunkDamage.UnexpectedEnd:
                ContainerErrors.ThrowUnexpectedEnd();
                break;
            case ChunkDamage.MultiplePasses:
                ContainerErrors.ThrowMultiplePasses();
                break;
            case ChunkDamage.CorruptBlock:
                ContainerErrors.ThrowCorruptBlock();
                break;
        }
    }

    /// <summary>Reads one chunk's header and checks its lengths against what is left; <paramref name="at"/> moves past its data.</summary>
    private static ChunkDamage ReadHeader(ReadOnlySpan<byte> container, ref int at, out ContainerChunk chunk)
    {
        chunk = default;
        if (!TryReadNumber(container, ref at, out var flagsValue) || !TryReadNumber(container, ref at, out var decodedValue))
        {
            return ChunkDamage.UnexpectedEnd;
        }

        var flags = (ChunkFlags)(int)(uint)flagsValue;
        var decoded = (int)(uint)decodedValue;
        if ((flags & ChunkFlags.Compressed) == 0)
        {
            var storedDamage = JudgeStored(decoded, container.Length - at);
            if (storedDamage == ChunkDamage.None)
            {
                chunk = new ContainerChunk(flags, decoded, null, at);
                at += decoded;
            }

            return storedDamage;
        }

        if (!TryReadNumber(container, ref at, out var compressedValue))
        {
            return ChunkDamage.UnexpectedEnd;
        }

        var compressed = (int)(uint)compressedValue;
        var damage = JudgeCompressed(flags, decoded, compressed, container.Length - at);
        if (damage == ChunkDamage.None)
        {
            chunk = new ContainerChunk(flags, decoded, compressed, at);
            at += compressed;
        }

        return damage;
    }

    /// <summary>Checks a stored chunk's length against the <paramref name="left"/> bytes after its header.</summary>
    internal static ChunkDamage JudgeStored(int decoded, long left) =>
        // Negative lengths are huge as unsigned numbers: past the end as well.
        (uint)decoded > left ? ChunkDamage.UnexpectedEnd : ChunkDamage.None;

    /// <summary>Checks a compressed chunk's header against the <paramref name="left"/> bytes after it.</summary>
    internal static ChunkDamage JudgeCompressed(ChunkFlags flags, int decoded, int compressed, long left)
    {
        if (compressed > decoded || (uint)compressed > left)
        {
            return ChunkDamage.UnexpectedEnd;
        }

        // Unsigned: a flags value with its top bit set asks for passes as well.
        if ((uint)flags > (uint)ChunkFlags.Readable)
        {
            return ChunkDamage.MultiplePasses;
        }

        if (decoded != 0 && decoded > compressed * MaxExpansion + ExpansionSlack)
        {
            return ChunkDamage.CorruptBlock;
        }

        return ChunkDamage.None;
    }

    /// <summary>Reads an unsigned LEB128 number: at most ten bytes, the tenth giving only its lowest bit.</summary>
    internal static bool TryReadNumber(ReadOnlySpan<byte> source, ref int at, out ulong value)
    {
        Debug.Assert(at <= source.Length);
        value = 0;
        var shift = 0;
        while (true)
        {
            if (at >= source.Length)
            {
                return false;
            }

            var b = source[at++];
            value |= (ulong)(b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0 || shift > 63)
            {
                return true;
            }
        }
    }

    /// <summary>A chunk and where its payload goes in the output.</summary>
    private readonly record struct ChunkPlace(ContainerChunk Chunk, int OutputOffset);
}
