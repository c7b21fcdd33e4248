using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Launchpad.Containers;

/// <summary>Decodes one LZ4 block, never reading or writing outside the two spans, whatever the block holds.</summary>
/// <remarks>
/// A block is a run of sequences: a token (literal length in the high nibble, match length less 4 in the low, 15 in
/// either meaning that bytes follow, each added, until one is not 255), the literals, a two-byte little-endian offset
/// back into the output, then the match. The last sequence stops after its literals, exactly at the block's end. Blocks
/// that keep to the writers' end rules (the last five bytes literals, the last match twelve bytes from the end) decode
/// as fast as any; the rules are not required, since the ends are decoded byte by byte.
/// </remarks>
internal static unsafe class Lz4Block
{
    /// <summary>What <see cref="Decode(byte*, int, byte*, int)"/> returns for a damaged block.</summary>
    public const int Damaged = -1;

    private const int MinMatch = 4;

    // Room the fast loop may touch past where a sequence starts, beyond what its lengths allow: a long run of literals
    // or a long match is copied 64 bytes at once, and a short one 16 (literals) or 24 (match).
    private const int InputMargin = 64;
    private const int OutputMargin = 64;

    /// <summary>Decodes <paramref name="source"/> into the start of <paramref name="target"/>.</summary>
    /// <returns>The bytes written, or <see cref="Damaged"/>.</returns>
    public static int Decode(ReadOnlySpan<byte> source, Span<byte> target)
    {
        fixed (byte* from = source)
        fixed (byte* to = target)
        {
            return Decode(from, source.Length, to, target.Length);
        }
    }

    /// <summary>Decodes the block of <paramref name="sourceLength"/> bytes at <paramref name="source"/> into <paramref name="target"/>.</summary>
    /// <returns>
    /// The bytes written, or <see cref="Damaged"/> when a length passes either end, an offset is 0 or reaches before the
    /// target, or the block stops anywhere but after a sequence's literals. Past what it returns, the target may hold
    /// anything up to its length, and nothing beyond.
    /// </returns>
    // A launcher unpacks a package once per start: its first blocks must not run unoptimized on the way up the tiers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Decode(byte* source, int sourceLength, byte* target, int targetLength)
    {
        // The encoder makes nothing of nothing.
        if (sourceLength <= 0 || targetLength < 0)
        {
            return sourceLength == 0 && targetLength >= 0 ? 0 : Damaged;
        }

        var ip = source;
        var iend = source + sourceLength;
        var op = target;
        var oend = target + targetLength;

        // The fast loop runs while a short sequence cannot reach either end; below these, nothing is left to it. Its
        // pointer comparisons stand for length comparisons only while no pointer can wrap below zero: a target in the
        // lowest 64 KiB of addresses (where no heap lies) is left to the careful loop as a whole.
        var ifast = sourceLength > InputMargin ? iend - InputMargin : source;
        var ofast = targetLength > OutputMargin && (nuint)target > ushort.MaxValue ? oend - OutputMargin : target;

        nuint token;
        nuint length;
        nuint offset;

        // Nothing in here calls out, so everything it needs stays in registers; what could reach an end goes on below.
        while (ip < ifast && op < ofast)
        {
            // The next token's place hangs on this one: one load, a shift and one add from token to token, the offset
            // read behind.
            token = *ip;
            length = token >> 4;
            if (length != 15)
            {
                Copy16(ip + 1, op);
                ip += length + 3;
                op += length;
            }
            else
            {
                ip++;
                if (!TryAddLengthBytes(ref ip, iend, ref length))
                {
                    return Damaged;
                }

                // Signed: the length bytes may have passed the input's margin.
                if ((nint)length > ifast - ip || (nint)length > ofast - op)
                {
                    goto Literals;
                }

                // Most runs are short of 64 bytes: one copy of 64 spares them the loop's mispredicted exit.
                Copy64(ip, op);
                if (length > 64)
                {
                    CopyOn(ip + 64, op + 64, op + length);
                }

                ip += length + 2;
                op += length;
            }

            offset = ReadOffset(ip - 2);
            var match = op - offset;
            if (match < target)
            {
                return Damaged;
            }

            // An offset of 0 passes the test above; it is refused on the paths that small offsets take.
            length = token & 15;
            if (length != 15)
            {
                if (offset >= 8)
                {
                    // In eights, each read after the write before it, so a source that runs into the match reads
                    // what it just wrote; 24 bytes cover the 18 a short match may need.
                    Copy8(match, op);
                    Copy8(match + 8, op + 8);
                    Copy8(match + 16, op + 16);
                }
                else
                {
                    if (offset == 0)
                    {
                        return Damaged;
                    }

                    // Every step is a whole number of periods, so one pattern serves both stores; 18 bytes at most.
                    var pattern = Pattern(match, offset);
                    pattern.Store(op);
                    pattern.Store(op + PatternStep(offset));
                }

                op += length + MinMatch;
            }
            else
            {
                if (offset == 0 || !TryAddLengthBytes(ref ip, iend, ref length))
                {
                    return Damaged;
                }

                length += MinMatch;
                if ((nint)length > ofast - op)
                {
                    goto Match;
                }

                var end = op + length;
                if (offset >= 32)
                {
                    Copy64(match, op);
                    if (length > 64)
                    {
                        CopyOn(match + 64, op + 64, end);
                    }
                }
                else if (offset >= 16)
                {
                    do
                    {
                        Copy16(match, op);
                        match += 16;
                        op += 16;
                    }
                    while (op < end);
                }
                else
                {
                    var pattern = Pattern(match, offset);
                    var step = PatternStep(offset);
                    do
                    {
                        pattern.Store(op);
                        op += step;
                    }
                    while (op < end);
                }

                op = end;
            }
        }

    // Near either end: every length checked before it is used.
    Sequence:
        if (ip >= iend)
        {
            // The last sequence ends after its literals; a block cannot end after a match.
            return Damaged;
        }

        token = *ip++;
        length = token >> 4;
        if (length == 15 && !TryAddLengthBytes(ref ip, iend, ref length))
        {
            return Damaged;
        }

    Literals:
        if (length > (nuint)(iend - ip) || length > (nuint)(oend - op))
        {
            return Damaged;
        }

        CopyLiterals(ip, op, length, iend, oend);
        ip += length;
        op += length;
        if (ip == iend)
        {
            return (int)(op - target);
        }

        if (iend - ip < 2)
        {
            return Damaged;
        }

        offset = ReadOffset(ip);
        ip += 2;
        if (offset - 1 >= (nuint)(op - target))
        {
            return Damaged;
        }

        length = token & 15;
        if (length == 15 && !TryAddLengthBytes(ref ip, iend, ref length))
        {
            return Damaged;
        }

        length += MinMatch;

    Match:
        if (length > (nuint)(oend - op))
        {
            return Damaged;
        }

        CopyMatch(op, offset, length, oend);
        op += length;
        goto Sequence;
    }

    /// <summary>Adds the length bytes that follow a nibble of 15; false when they run past the end or past any block's length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryAddLengthBytes(ref byte* ip, byte* iend, ref nuint length)
    {
        // 64 bits cannot overflow on a block that fits in memory; the bound then keeps a 32-bit nuint exact.
        var total = (ulong)length;
        uint next;
        do
        {
            if (ip >= iend)
            {
                return false;
            }

            next = *ip++;
            total += next;
        }
        while (next == 255);

        length = (nuint)total;
        return total <= int.MaxValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nuint ReadOffset(byte* ip)
    {
        var value = Unsafe.ReadUnaligned<ushort>(ip);
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    /// <summary>Copies literals whose length was checked against both ends; in wide steps while a step past the end stays inside both.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyLiterals(byte* from, byte* to, nuint length, byte* iend, byte* oend)
    {
        if ((nuint)(iend - from) - length >= 32 && (nuint)(oend - to) - length >= 32)
        {
            var end = to + length;
            do
            {
                Copy32(from, to);
                from += 32;
                to += 32;
            }
            while (to < end);
        }
        else
        {
            Buffer.MemoryCopy(from, to, length, length);
        }
    }

    /// <summary>Copies a match whose length was checked against the target's end: in wide steps while they stay inside it, then byte by byte.</summary>
    private static void CopyMatch(byte* op, nuint offset, nuint length, byte* oend)
    {
        var end = op + length;
        var match = op - offset;
        if (offset >= 32)
        {
            while (op < end && (nuint)(oend - op) >= 32)
            {
                Copy32(match, op);
                op += 32;
                match += 32;
            }
        }
        else if (offset >= 16)
        {
            while (op < end && (nuint)(oend - op) >= 16)
            {
                Copy16(match, op);
                op += 16;
                match += 16;
            }
        }
        else if ((nuint)(oend - op) >= 16)
        {
            // The pattern reads 16 bytes from the match, past the output written so far, but not past the target.
            var pattern = Pattern(match, offset);
            var step = PatternStep(offset);
            do
            {
                pattern.Store(op);
                op += step;
            }
            while (op < end && (nuint)(oend - op) >= 16);

            match = op - offset;
        }

        // The wide steps may have passed the end; what they wrote past it lies inside the target, for later sequences.
        while (op < end)
        {
            *op++ = *match++;
        }
    }

    /// <summary>The 16 bytes that repeat the <paramref name="offset"/> bytes at <paramref name="match"/> (offset 1 to 15).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> Pattern(byte* match, nuint offset)
    {
        var indices = Vector128.LoadUnsafe(ref Unsafe.AsRef(in PatternIndices[0]), offset * 16);
        return Vector128.ShuffleNative(Vector128.Load(match), indices);
    }

    /// <summary>The largest whole number of periods of <paramref name="offset"/> bytes in 16.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nuint PatternStep(nuint offset) => Unsafe.Add(ref Unsafe.AsRef(in PatternSteps[0]), offset);

    /// <summary>Copies in steps of 32 from <paramref name="from"/> until <paramref name="to"/> reaches <paramref name="end"/>; the last step may pass it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyOn(byte* from, byte* to, byte* end)
    {
        do
        {
            Copy32(from, to);
            from += 32;
            to += 32;
        }
        while (to < end);
    }

    /// <summary>Two steps of 32, the second read after the first is written (a match 32 bytes back reads it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Copy64(byte* from, byte* to)
    {
        Copy32(from, to);
        Copy32(from + 32, to + 32);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Copy8(byte* from, byte* to) => Unsafe.WriteUnaligned(to, Unsafe.ReadUnaligned<ulong>(from));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Copy16(byte* from, byte* to) => Vector128.Load(from).Store(to);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Copy32(byte* from, byte* to)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            Vector256.Load(from).Store(to);
        }
        else
        {
            var low = Vector128.Load(from);
            var high = Vector128.Load(from + 16);
            low.Store(to);
            high.Store(to + 16);
        }
    }

    // Row n: the index of each of 16 bytes in a period of n (row 0 unused).
    private static ReadOnlySpan<byte> PatternIndices =>
    [
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 1, 0, 1, 0, 1, 0, 1, 0, 1, 0, 1, 0, 1, 0, 1,
        0, 1, 2, 0, 1, 2, 0, 1, 2, 0, 1, 2, 0, 1, 2, 0,
        0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3, 0, 1, 2, 3,
        0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0,
        0, 1, 2, 3, 4, 5, 0, 1, 2, 3, 4, 5, 0, 1, 2, 3,
        0, 1, 2, 3, 4, 5, 6, 0, 1, 2, 3, 4, 5, 6, 0, 1,
        0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 2, 3, 4, 5, 6, 7,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 1, 2, 3, 4, 5, 6,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 2, 3, 4, 5,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0, 1, 2, 3, 4,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1, 2, 3,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 0, 1, 2,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 0, 1,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0,
    ];

    private static ReadOnlySpan<byte> PatternSteps => [0, 16, 16, 15, 16, 15, 12, 14, 16, 9, 10, 11, 12, 13, 14, 15];
}
