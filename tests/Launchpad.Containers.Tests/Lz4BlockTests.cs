/*
 * Runs the block decoder, Lz4Block.Decode, against three kinds of input and checks both its answer
 * and the memory around its target. Hand-written blocks come from Block and carry an expected
 * output, or null for a refusal. Payloads packed by the K4os encoder must come back byte for byte.
 * Randomly altered blocks are decoded between the inaccessible pages of Guarded, and the result is
 * compared with PlainDecode, a slow second reading of the same format. The random sources have
 * fixed seeds, so a failing case can be met again from the numbers in its message.
 */
using System.Runtime.InteropServices;
using K4os.Compression.LZ4;

namespace Launchpad.Containers.Tests;

/// <summary>The block decoder: exact on every block the encoder makes, and inside its two spans on any other.</summary>
public sealed unsafe partial class Lz4BlockTests
{
    // Sequences that give 400 bytes and leave the decoder in its fast loop for what follows, with room on both sides.
    private static readonly byte[] s_prefix = new Block().Sequence(Noise(200, seed: 1), offset: 150, matchLength: 200).ToArray();

    /// <summary>
    /// Each row holds a name, a block, the length of the target and the expected output; null
    /// stands for Lz4Block.Damaged. The prefix gives 400 bytes, so after it one literal makes 401:
    /// an offset of 402 then points one byte before the target, and a match of 300 ends at byte
    /// 701.
    /// </summary>
    public static TheoryData<string, byte[], int, byte[]?> Crafted => new()
    {
        // Blocks that decode, some of them past what an encoder makes.
        { "an empty block is what the encoder makes of nothing", [], 0, [] },
        { "one token with nothing in it", [0x00], 0, [] },
        { "literals only", new Block().Last([1, 2, 3]).ToArray(), 3, [1, 2, 3] },
        { "a block short of its target says how much it gave", new Block().Last([1, 2, 3]).ToArray(), 10, [1, 2, 3] },
        { "a literal length of 15 + 255 + 0", new Block().Last(Noise(270, seed: 2)).ToArray(), 270, Noise(270, seed: 2) },
        { "an offset back to the first byte", new Block().Sequence([1, 2], offset: 2, matchLength: 5).Last([]).ToArray(), 7, [1, 2, 1, 2, 1, 2, 1] },
        { "a last token with no literals right after a match", new Block().Sequence([7], offset: 1, matchLength: 4).Last([]).ToArray(), 5, [7, 7, 7, 7, 7] },
        {
            "a match that ends the target's last byte, then no literals",
            new Block().Raw(s_prefix).Sequence([5], offset: 1, matchLength: 300).Last([]).ToArray(), 701,
            [.. PrefixOutput(), 5, .. Enumerable.Repeat((byte)5, 300)]
        },

        // Damage, one row for each bound; rows after the prefix meet the fast loop's own checks.
        { "literal length bytes that run off the end", [0xF0, 255, 255], 1000, null },
        { "literal length bytes that run off the end, after the prefix", new Block().Raw(s_prefix).Raw(0xF0).Raw(Fill(100, 255)).ToArray(), 2000, null },
        { "literals past the input's end", [0x50, 1, 2, 3], 10, null },
        { "literals past the target's end", new Block().Last([1, 2, 3, 4, 5]).ToArray(), 4, null },
        { "literals past the target's end, after the prefix", new Block().Raw(s_prefix).Sequence(Noise(500, seed: 3), offset: 1, matchLength: 4).Padding().ToArray(), 800, null },
        { "an offset cut short", [0x10, 9, 0x01], 10, null },
        { "a last run of literals followed by one stray byte", new Block().Last([1, 2]).Raw(0x00).ToArray(), 10, null },
        { "an offset of 0", new Block().Sequence([9], offset: 0, matchLength: 4).Last([]).ToArray(), 10, null },
        { "an offset of 0, short match after the prefix", new Block().Raw(s_prefix).Sequence([9], offset: 0, matchLength: 4).Padding().ToArray(), 2000, null },
        { "an offset of 0, long match after the prefix", new Block().Raw(s_prefix).Sequence([9], offset: 0, matchLength: 40).Padding().ToArray(), 2000, null },
        { "an offset one before the target", new Block().Sequence([9], offset: 2, matchLength: 4).Last([]).ToArray(), 10, null },
        { "an offset one before the target, short match after the prefix", new Block().Raw(s_prefix).Sequence([9], offset: 402, matchLength: 4).Padding().ToArray(), 2000, null },
        { "an offset one before the target, long match after the prefix", new Block().Raw(s_prefix).Sequence([9], offset: 402, matchLength: 40).Padding().ToArray(), 2000, null },
        { "match length bytes that run off the end", [0x1F, 9, 1, 0, 255, 255], 1000, null },
        { "match length bytes that run off the end, after the prefix", new Block().Raw(s_prefix).Raw(0x1F, 9, 1, 0).Raw(Fill(100, 255)).ToArray(), 2000, null },
        { "a match past the target's end", new Block().Sequence([9], offset: 1, matchLength: 4).Last([]).ToArray(), 3, null },
        { "a match past the target's end, after the prefix", new Block().Raw(s_prefix).Sequence([9], offset: 1, matchLength: 2000).Padding().ToArray(), 1000, null },
        { "a block that ends after a match", new Block().Sequence([9], offset: 1, matchLength: 4).ToArray(), 5, null },
        { "a block that ends after a match, after the prefix", new Block().Raw(s_prefix).Sequence([9], offset: 1, matchLength: 4).ToArray(), 405, null },
    };

    [Theory]
    [MemberData(nameof(Crafted))]
    public void Crafted_blocks_decode_exactly_or_are_refused(string name, byte[] block, int targetLength, byte[]? expected)
    {
        // Guard bytes on both sides of the target: nothing may be written outside it.
        var buffer = new byte[targetLength + 128];
        Array.Fill(buffer, (byte)0xA5);
        var written = Lz4Block.Decode(block, buffer.AsSpan(64, targetLength));

        Assert.True(expected is null ? written == Lz4Block.Damaged : written == expected.Length, $"{name}: {written}");
        if (expected is not null)
        {
            Assert.Equal(expected, buffer.AsSpan(64, written).ToArray());
        }

        Assert.True(buffer.AsSpan(0, 64).IndexOfAnyExcept((byte)0xA5) < 0 && buffer.AsSpan(64 + targetLength).IndexOfAnyExcept((byte)0xA5) < 0, $"{name}: wrote outside the target");
    }

    [Fact]
    public void A_length_past_what_any_block_holds_is_refused()
    {
        // 15 and 8,421,505 bytes of 255 pass int.MaxValue: the sum must not wrap to a small length.
        var lengthBytes = Fill(int.MaxValue / 255 + 1, 255);
        // The token 0xF0 sets the literal length to 15 and the bytes add 2,147,483,775, which
        // makes 2,147,483,790; in a 32-bit int that is negative and would slip under a signed
        // check against the room left.
        Assert.Equal(Lz4Block.Damaged, Lz4Block.Decode([0xF0, .. lengthBytes, 0], new byte[100]));
        Assert.Equal(Lz4Block.Damaged, Lz4Block.Decode([0x1F, 9, 1, 0, .. lengthBytes, 0], new byte[100]));
    }

    public static TheoryData<string, byte[]> Payloads => new()
    {
        { "zeros", new byte[200_000] },
        { "noise", Noise(200_000, seed: 4) },
        { "text", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 8000).Select(i => $"line {i % 113} of the text; "))) },
        { "code", ContainerBoundsTests.RuntimeCode(200_000)[..200_000] },
        { "runs of every period from 1 to 40, of every length", Runs(200_000, seed: 5) },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Every_level_of_the_encoder_round_trips_at_every_size(string name, byte[] payload)
    {
        // Sizes sit around limits of the format: the encoder starts no match in the last 12 bytes,
        // so 13 is the first size that can hold one, and 65,535 is the farthest offset two bytes
        // can express.
        int[] sizes = [0, 1, 4, 5, 12, 13, 14, 15, 16, 17, 31, 32, 33, 63, 64, 65, 100, 1000, 4095, 65535, 65536, 65537, 131_072, 200_000];
        var random = new Random(6);
        foreach (var level in new[] { LZ4Level.L00_FAST, LZ4Level.L03_HC, LZ4Level.L09_HC, LZ4Level.L12_MAX })
        {
            // Sizes the payload cannot fill are dropped, as 200,000 is for the text of 168,200
            // bytes. Six random ones, from 0 to one below the payload's length, are added for each
            // level.
            foreach (var size in sizes.Where(size => size <= payload.Length).Concat(Enumerable.Range(0, 6).Select(_ => random.Next(payload.Length))))
            {
                // From a random place, so that blocks start on every kind of byte.
                var start = random.Next(payload.Length - size + 1);
                var data = payload.AsSpan(start, size);
                var block = new byte[LZ4Codec.MaximumOutputSize(size)];
                var length = LZ4Codec.Encode(data, block, level);

                var buffer = new byte[size + 96];
                Array.Fill(buffer, (byte)0x5A);
                var written = Lz4Block.Decode(block.AsSpan(0, length), buffer.AsSpan(32, size));

                Assert.True(written == size && data.SequenceEqual(buffer.AsSpan(32, size)), $"{name}, {level}, {size} bytes from {start}: {written}");
                Assert.True(buffer.AsSpan(0, 32).IndexOfAnyExcept((byte)0x5A) < 0 && buffer.AsSpan(32 + size).IndexOfAnyExcept((byte)0x5A) < 0, $"{name}, {level}, {size} bytes: wrote outside the target");
            }
        }
    }

    /// <summary>
    /// SkippableFact is needed because the Guarded constructor calls Skip.IfNot; under a plain Fact
    /// a skip would count as a failure.
    /// </summary>
    [SkippableFact]
    public void Mutated_blocks_never_touch_memory_outside_their_spans_and_decode_as_a_plain_decoder_does()
    {
        // Every target fills whole pages between two inaccessible ones, and every block ends where one begins: a read
        // or a write past either end of the target, or past the end of the block, stops the test run for good.
        var page = Environment.SystemPageSize;
        var random = new Random(7);
        // The lengths are whole pages, 16, 4, 2 and 1, because a target must end exactly where its
        // guard page begins. The largest also sets the size of source and plainOutput below.
        var samples = new[] { ContainerBoundsTests.RuntimeCode(16 * page)[..(16 * page)], Runs(4 * page, seed: 8), new byte[2 * page], Noise(page, seed: 9) }
            .Select(data => (Length: data.Length, Block: Encode(data, LZ4Level.L00_FAST), High: Encode(data, LZ4Level.L09_HC)))
            .ToArray();

        // Target lengths are whole pages from 1 to 16, so at most 16 mappings are made and reused
        // over the 20,000 rounds.
        var targets = new Dictionary<int, Guarded>();
        // The spare page leaves room for a block that outgrew its data: the encoder adds about
        // 1/255 at worst, and Mutate inserts at most 3 times 7 bytes.
        using var source = new Guarded(16 * page + page, page);
        var plainOutput = new byte[16 * page];
        var (refused, valid) = (0, 0);
        for (var i = 0; i < 20_000; i++)
        {
            var sample = samples[random.Next(samples.Length)];
            var block = Mutate(random.Next(2) == 0 ? sample.Block : sample.High, random);
            // In one round of four the target is a random number of whole pages up to the sample's
            // length, so valid blocks also meet a target that is too short.
            var targetLength = random.Next(4) == 0 ? page * random.Next(1, sample.Length / page + 1) : sample.Length;

            if (!targets.TryGetValue(targetLength, out var target))
            {
                targets[targetLength] = target = new Guarded(targetLength, page);
            }

            var from = source.End - block.Length;
            block.CopyTo(new Span<byte>(from, block.Length));
            var written = Lz4Block.Decode(from, block.Length, target.Start, targetLength);

            // The cast turns a negative number into a huge one, so a negative result other than
            // Damaged fails here.
            Assert.True(written == Lz4Block.Damaged || (uint)written <= (uint)targetLength, $"iteration {i}: {written}");
            refused += written < 0 ? 1 : 0;

            // The same answer as the plain decoder below, to the byte.
            var plain = PlainDecode(block, plainOutput.AsSpan(0, targetLength));
            Assert.True(plain == written, $"iteration {i}: {written} against {plain}");
            if (plain >= 0)
            {
                valid++;
                Assert.True(plainOutput.AsSpan(0, plain).SequenceEqual(new ReadOnlySpan<byte>(target.Start, written)), $"iteration {i}");
            }
        }

        foreach (var target in targets.Values)
        {
            target.Dispose();
        }

        // Both kinds of outcome were met: mutations that break a block, and ones that leave it valid.
        Assert.True(refused > 0 && valid > 0, $"{refused} refused, {valid} valid");
    }

    /// <summary>The block format read byte by byte, each rule checked where it applies: what the decoder must agree with.</summary>
    private static int PlainDecode(ReadOnlySpan<byte> block, Span<byte> target)
    {
        // An empty block is a valid encoding of nothing; without this case the first check in the
        // loop would call it damaged.
        if (block.IsEmpty)
        {
            return 0;
        }

        var (at, written) = (0, 0);
        while (true)
        {
            // True here only after a match, since the first pass has a token to read: a block must
            // end in literals, so running out at this point is damage.
            if (at == block.Length)
            {
                return Lz4Block.Damaged;
            }

            var token = block[at++];
            // PlainLength moves at past the length bytes, so the two checks after it must come
            // later, against what is then left. The length is a long, and these checks bring it
            // within int range before the casts below.
            if (!PlainLength(block, ref at, token >> 4, out var literals) || literals > block.Length - at || literals > target.Length - written)
            {
                return Lz4Block.Damaged;
            }

            block.Slice(at, (int)literals).CopyTo(target[written..]);
            at += (int)literals;
            written += (int)literals;
            // The one successful way out of the loop. The low half of this last token is ignored,
            // as no match follows.
            if (at == block.Length)
            {
                return written;
            }

            if (block.Length - at < 2)
            {
                return Lz4Block.Damaged;
            }

            // The low byte comes first: 0x2C, 0x01 gives 44 + 256 = 300.
            var offset = block[at] | (block[at + 1] << 8);
            at += 2;
            // An offset may reach back to the first byte written, but no farther. The stored match
            // length is 4 less than the real one, hence match + 4.
            if (offset == 0 || offset > written || !PlainLength(block, ref at, token & 15, out var match) || match + 4 > target.Length - written)
            {
                return Lz4Block.Damaged;
            }

            // Copies one byte at a time because the match may overlap its own output: after a
            // single 7, offset 1 and length 4 read the bytes just written and give five 7s. A
            // block copy of the old contents would not repeat them.
            for (var end = written + (int)match + 4; written < end; written++)
            {
                target[written] = target[written - offset];
            }
        }
    }

    /// <summary>
    /// Reads one length: a nibble below 15 is the length itself, while 15 adds the bytes that
    /// follow, up to and including the first that is not 255. So 15, 255, 0 gives 270. It returns
    /// false when the block ends first. The sum is a long, which a block of int length cannot
    /// overflow.
    /// </summary>
    private static bool PlainLength(ReadOnlySpan<byte> block, ref int at, int nibble, out long length)
    {
        length = nibble;
        if (nibble < 15)
        {
            return true;
        }

        byte next;
        do
        {
            if (at == block.Length)
            {
                return false;
            }

            next = block[at++];
            length += next;
        }
        while (next == 255);
        return true;
    }

    /// <summary>
    /// Returns a copy with one to three random edits; the samples are shared by all rounds and must
    /// stay as they are.
    /// </summary>
    private static byte[] Mutate(byte[] block, Random random)
    {
        var bytes = block.ToList();
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    // Long lengths and far offsets.
                    bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x0F;
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    bytes.InsertRange(at, Noise(random.Next(1, 8), random.Next()));
                    break;
                default:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 8), bytes.Count - at));
                    break;
            }

            // The next edit indexes into the list, which would throw on an empty one. A lone 0 is
            // a valid block that decodes to no bytes.
            if (bytes.Count == 0)
            {
                bytes.Add(0);
            }
        }

        return [.. bytes];
    }

    private static byte[] Encode(byte[] data, LZ4Level level)
    {
        var block = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        return block[..LZ4Codec.Encode(data, block, level)];
    }

    /// <summary>
    /// What s_prefix decodes to: the same 200 bytes of noise, then a match of 200 from 150 back.
    /// From index 350 on the match reads bytes it wrote itself, so the loop has to go upwards.
    /// Length, seed and offset must stay in step with s_prefix.
    /// </summary>
    private static byte[] PrefixOutput()
    {
        var output = new byte[400];
        Noise(200, seed: 1).CopyTo(output, 0);
        for (var i = 200; i < 400; i++)
        {
            output[i] = output[i - 150];
        }

        return output;
    }

    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Fill(int length, byte value)
    {
        var bytes = new byte[length];
        Array.Fill(bytes, value);
        return bytes;
    }

    /// <summary>Repeats of random periods and lengths, so that matches meet every short offset.</summary>
    private static byte[] Runs(int length, int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[length];
        var at = 0;
        while (at < length)
        {
            var period = random.Next(1, 41);
            // A run has at least one full period, unless the end of the array cuts it short, and
            // at most 299 bytes.
            var run = Math.Min(length - at, random.Next(period, 300));
            random.NextBytes(bytes.AsSpan(at, Math.Min(period, run)));
            for (var i = period; i < run; i++)
            {
                bytes[at + i] = bytes[at + i - period];
            }

            at += run;
        }

        return bytes;
    }

    /// <summary>A block written sequence by sequence, lengths and all.</summary>
    private sealed class Block
    {
        private readonly List<byte> _bytes = [];

        /// <summary>
        /// Writes the parts in the order the format sets: token, literal length bytes, literals,
        /// offset, match length bytes. One literal 9, offset 1 and length 40 give 0x1F, 9, 1, 0,
        /// 21, as 40 - 4 - 15 = 21. The offset is not checked, so rows can ask for 0 or one too
        /// far, but matchLength must be at least 4.
        /// </summary>
        public Block Sequence(byte[] literals, int offset, int matchLength)
        {
            Token(literals, Math.Min(matchLength - 4, 15));
            _bytes.Add((byte)offset);
            _bytes.Add((byte)(offset >> 8));
            Length(matchLength - 4);
            return this;
        }

        public Block Last(byte[] literals)
        {
            Token(literals, 0);
            return this;
        }

        // Bytes past the damage, so that the fast loop has room to meet it.
        public Block Padding() => Raw(new byte[100]);

        public Block Raw(params byte[] bytes)
        {
            _bytes.AddRange(bytes);
            return this;
        }

        public byte[] ToArray() => [.. _bytes];

        private void Token(byte[] literals, int matchNibble)
        {
            _bytes.Add((byte)((Math.Min(literals.Length, 15) << 4) | matchNibble));
            Length(literals.Length);
            _bytes.AddRange(literals);
        }

        /// <summary>
        /// Adds what the nibble could not hold, and nothing below 15. For 270 it writes 255 and 0:
        /// the closing byte is needed even when it is 0, since a 255 tells the reader to go on.
        /// </summary>
        private void Length(int length)
        {
            if (length < 15)
            {
                return;
            }

            for (length -= 15; length >= 255; length -= 255)
            {
                _bytes.Add(255);
            }

            _bytes.Add((byte)length);
        }
    }

    /// <summary>Pages that can be read and written, between two that cannot be touched at all.</summary>
    private sealed partial class Guarded : IDisposable
    {
        private const int ProtNone = 0;
        private const int ProtReadWrite = 3;
        private const int MapPrivateAnonymous = 0x02 | 0x20;

        /// <summary>
        /// Points at the lower guard page, not at Start, because munmap has to be given the whole
        /// mapping.
        /// </summary>
        private readonly byte* _base;
        private readonly nuint _mapped;

        public Guarded(int length, int page)
        {
            Skip.IfNot(OperatingSystem.IsLinux(), "guard pages are set with mmap and mprotect on Linux");
            // The length must be a whole number of pages, as mprotect takes page-aligned addresses
            // and the upper guard starts at _base + page + length.
            _mapped = (nuint)(length + 2 * page);
            _base = (byte*)Mmap(0, _mapped, ProtReadWrite, MapPrivateAnonymous, -1, 0);
            // mmap reports failure as -1, not as null.
            Assert.True((nint)_base != -1, $"mmap: {Marshal.GetLastPInvokeError()}");
            Assert.Equal(0, Mprotect(_base, (nuint)page, ProtNone));
            Assert.Equal(0, Mprotect(_base + page + length, (nuint)page, ProtNone));
            Start = _base + page;
            End = Start + length;
        }

        /// <summary>The first usable byte.</summary>
        public byte* Start { get; }

        /// <summary>The first byte past the usable pages.</summary>
        public byte* End { get; }

        public void Dispose() => Munmap(_base, _mapped);

        [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
        private static partial nint Mmap(nint address, nuint length, int protection, int flags, int file, nint offset);

        [LibraryImport("libc", EntryPoint = "mprotect", SetLastError = true)]
        private static partial int Mprotect(byte* address, nuint length, int protection);

        [LibraryImport("libc", EntryPoint = "munmap", SetLastError = true)]
        private static partial int Munmap(byte* address, nuint length);
    }
}
