/*
 * Creates patches and applies them again, checking that the exact target returns and that patches
 * stay small where the versions share most bytes. The demo game's packages stand for real updates,
 * and seeded random bytes cover the edge cases. Random data hardly compresses, so a small patch
 * proves that its bytes were found in the reference.
 */
using Launchpad.TestSupport;

namespace Launchpad.Patching.Tests;

public sealed class PatchRoundTripTests(DemoGameVersions game) : IClassFixture<DemoGameVersions>
{
    public static TheoryData<string, byte[], byte[]> Pairs()
    {
        var random = Bytes(50_000, seed: 1);
        byte[] edited = [.. random];
        // XOR with 0xff inverts the byte, so exactly one of 50,000 differs.
        edited[25_000] ^= 0xff;
        return new()
        {
            { "empty reference", [], random },
            { "empty target", random, [] },
            { "both empty", [], [] },
            { "identical", random, random },
            { "one byte changed", random, edited },
            { "unrelated", random, Bytes(50_000, seed: 2) },
            { "target grows the reference", random[..20_000], random },
        };
    }

    [Fact]
    public void A_one_line_change_of_the_demo_game_patches_back_to_the_exact_container_in_pieces_of_any_size()
    {
        // The title lies in Game.Main alone, so the two core packages must be equal byte for byte.
        // This also shows that building and packing the same sources twice gives the same
        // container.
        Assert.Equal(game.CoreBefore, game.CoreAfter);
        Assert.NotEqual(game.MainBefore, game.MainAfter);
        var patch = Patches.Create(game.MainBefore, game.MainAfter);

        // Under a twentieth: a container of 100,000 bytes would allow a patch of less than 5,000.
        Assert.True(patch.Length < game.MainAfter.Length / 20, $"a patch of {patch.Length} bytes for a container of {game.MainAfter.Length}");
        // A piece of 1 splits the header and every later field across writes; patch.Length passes
        // the whole patch in one.
        foreach (var piece in new[] { 1, 7, 93, 4096, patch.Length })
        {
            using var applier = new PatchApplier(game.MainBefore, game.MainAfter.Length);
            for (var offset = 0; offset < patch.Length; offset += piece)
            {
                // The last piece is usually shorter. With 10 bytes in pieces of 7, the writes take
                // 7 and then 3.
                applier.Write(patch.AsSpan(offset, Math.Min(piece, patch.Length - offset)));
            }

            var result = applier.Complete();

            Assert.Equal(game.MainAfter, applier.TakeTarget());
            Assert.Equal(new PatchResult(game.MainAfter.Length, TestPackages.HashOf(game.MainAfter)), result);
        }
    }

    [Fact]
    public void The_header_names_both_versions_by_length_and_hash()
    {
        var header = Patches.ReadHeader(Patches.Create(game.MainBefore, game.MainAfter));

        Assert.Equal(
            new PatchHeader(game.MainBefore.Length, TestPackages.HashOf(game.MainBefore), game.MainAfter.Length, TestPackages.HashOf(game.MainAfter)),
            header);
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Round_trips(string pair, byte[] reference, byte[] target)
    {
        var patch = Patches.Create(reference, target, new PatchOptions { Level = 3 });

        Assert.True(target.AsSpan().SequenceEqual(Patches.Apply(reference, patch, target.Length)), pair);
    }

    [Fact]
    public void Bytes_moved_against_a_large_reference_are_still_found()
    {
        // Code that grows in front of a large resource moves it. zstd's optimal parser (levels 16 and up) missed moved
        // bytes only in a reference larger than 32 MiB, so this one is.
        var reference = Bytes(48 << 20, seed: 3);
        // The 8 inserted bytes shift everything after the first 1000, so nearly the whole
        // reference must be matched at a new offset.
        byte[] target = [.. reference.AsSpan(0, 1000), .. "INSERTED"u8, .. reference.AsSpan(1000)];

        var patch = Patches.Create(reference, target);

        // The target has 50,331,656 bytes, so the patch must stay below 50,331. Missed matches
        // would cost far more, as the random bytes would have to be carried in the patch.
        Assert.True(patch.Length < target.Length / 1000, $"a patch of {patch.Length} bytes for a target of {target.Length}");
        Assert.True(target.AsSpan().SequenceEqual(Patches.Apply(reference, patch, target.Length)));
    }

    [Fact]
    public void A_patch_made_at_the_former_level_still_applies()
    {
        // Data folders hold patches published at level 19; the applier must go on taking them.
        var patch = Patches.Create(game.MainBefore, game.MainAfter, new PatchOptions { Level = 19 });

        Assert.Equal(game.MainAfter, Patches.Apply(game.MainBefore, patch, game.MainAfter.Length));
    }

    [Fact]
    public void A_reference_hash_the_caller_vouches_for_spares_hashing_it_and_gives_the_same_result()
    {
        var patch = Patches.Create(game.MainBefore, game.MainAfter);

        // Here the hash truly belongs to the reference passed in, so the vouched path must end in
        // the same target.
        Assert.Equal(game.MainAfter, Patches.Apply(game.MainBefore, patch, game.MainAfter.Length, TestPackages.HashOf(game.MainBefore)));
    }

    /// <summary>
    /// The same seed gives the same bytes on each call, so failures repeat; different seeds give
    /// unrelated data.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
