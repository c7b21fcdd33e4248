/*
 * Feeds PatchApplier and Patches.Apply damaged, cut, mismatched and oversized input and checks
 * which PatchFailure comes back. The applier takes the patch through Write, which checks the
 * header before it makes any bytes; Complete then settles the end and the result, and only after
 * it does TakeTarget hand the target over. Tests that need to see BytesWritten or the state after
 * a failure drive the applier themselves, the others use Patches.Apply. The packages come from the
 * shared fixture and are copied before they are altered.
 */
using System.Buffers.Binary;
using Launchpad.TestSupport;

namespace Launchpad.Patching.Tests;

/// <summary>Every bad patch fails with a <see cref="PatchException"/>; none returns bytes as a success.</summary>
public sealed class PatchFailureTests(DemoGameVersions game) : IClassFixture<DemoGameVersions>
{
    /// <summary>
    /// Where the header holds the target length, as a little-endian 64-bit number.
    /// </summary>
    private const int TargetLengthOffset = 53;

    /// <summary>
    /// Each read creates a new patch, so a test may overwrite its copy. Loops keep it in a local to
    /// avoid making it again on every pass.
    /// </summary>
    private byte[] Patch => Patches.Create(game.MainBefore, game.MainAfter);

    [Fact]
    public void A_patch_damaged_at_any_byte_fails_or_still_makes_the_exact_target()
    {
        var patch = Patch;
        for (var position = 0; position < patch.Length; position++)
        {
            byte[] damaged = [.. patch];
            // XOR with a nonzero value always changes the byte, so no pass tests an undamaged
            // patch.
            damaged[position] ^= 0x5a;

            byte[] made;
            try
            {
                made = Patches.Apply(game.MainBefore, damaged, game.MainAfter.Length);
            }
            catch (PatchException ex)
            {
                var failure = ex.Failure;
                // The expected failures depend on where the damage lies. A changed target length
                // in the header, for example, gives TooLarge both ways: raised, it exceeds the
                // bound; lowered, the data makes more than it names.
                var expected = position < PatchHeader.Length
                    ? [PatchFailure.NotAPatch, PatchFailure.WrongReference, PatchFailure.TooLarge, PatchFailure.WrongResult]
                    : new[] { PatchFailure.Damaged, PatchFailure.WrongResult, PatchFailure.TooLarge, PatchFailure.Truncated, PatchFailure.TrailingData };
                Assert.True(expected.Contains(failure), $"byte {position}: {failure}");
                continue;
            }

            // Some bits of a zstd frame change nothing it makes; whatever comes back has passed the result's hash.
            Assert.True(made.AsSpan().SequenceEqual(game.MainAfter), $"byte {position}: other bytes came back as a success");
        }
    }

    [Fact]
    public void A_patch_cut_at_any_length_fails_at_its_end()
    {
        var patch = Patch;
        // Starts at 0, an empty patch, and stops one byte short of the whole.
        for (var length = 0; length < patch.Length; length++)
        {
            using var applier = new PatchApplier(game.MainBefore, game.MainAfter.Length);
            // A cut patch is no error yet, since more pieces could follow. Only Complete can tell
            // that the end is missing.
            applier.Write(patch.AsSpan(0, length));

            var error = Assert.Throws<PatchException>(() => applier.Complete());

            Assert.Equal(PatchFailure.Truncated, error.Failure);
        }
    }

    public static TheoryData<string, PatchFailure, string> Misfits() => new()
    {
        { "another package", PatchFailure.WrongReference, "The patch was made from a reference of" },
        { "the same length, one byte changed", PatchFailure.WrongReference, "The patch was made from the reference" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_patch_given_another_reference_fails_before_it_makes_a_byte(string reference, PatchFailure failure, string message)
    {
        // Another package differs in length already. The changed copy keeps the length, so only
        // the hash can tell it apart, hence the two messages.
        var wrong = reference == "another package" ? game.CoreBefore : Changed(game.MainBefore, 100);
        using var applier = new PatchApplier(wrong, game.MainAfter.Length);

        var error = Assert.Throws<PatchException>(() => applier.Write(Patch));

        Assert.Equal(failure, error.Failure);
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(0, applier.BytesWritten);
    }

    [Fact]
    public void A_wrong_reference_the_caller_vouched_for_is_caught_by_the_hash_of_the_result()
    {
        // The caller claims the reference the patch names, but holds other bytes of the same length.
        var error = Assert.Throws<PatchException>(() =>
            Patches.Apply(Changed(game.MainBefore, 100), Patch, game.MainAfter.Length, TestPackages.HashOf(game.MainBefore)));

        // Which of the two it is depends on whether the decoder stumbles over the wrong reference
        // bytes or runs to the end and fails the result's hash.
        Assert.Contains(error.Failure, new[] { PatchFailure.WrongResult, PatchFailure.Damaged });
    }

    [Fact]
    public void A_patch_that_names_more_than_the_bound_fails_before_it_makes_a_byte()
    {
        // One byte below the real target length, the tightest bound that must refuse.
        using var applier = new PatchApplier(game.MainBefore, game.MainAfter.Length - 1);

        var error = Assert.Throws<PatchException>(() => applier.Write(Patch));

        Assert.Equal(PatchFailure.TooLarge, error.Failure);
        Assert.Equal($"The patch would make {game.MainAfter.Length} bytes, more than the bound of {game.MainAfter.Length - 1}.", error.Message);
        Assert.Equal(0, applier.BytesWritten);
    }

    [Fact]
    public void A_patch_whose_data_makes_more_than_its_header_names_stops_at_that_length()
    {
        // The header is not signed: one that names less than its data makes must still bound what is made.
        var patch = Patch;
        const int named = 1000;
        // 1000 lies under the caller's bound, so the header check passes and the limit has to act
        // while the data is unpacked.
        BinaryPrimitives.WriteInt64LittleEndian(patch.AsSpan(TargetLengthOffset), named);
        using var applier = new PatchApplier(game.MainBefore, game.MainAfter.Length);

        var error = Assert.Throws<PatchException>(() => applier.Write(patch));

        Assert.Equal(PatchFailure.TooLarge, error.Failure);
        Assert.Equal($"The patch makes more than the {named} bytes it names.", error.Message);
        // At most, not exactly: the applier may stop before it reaches the named length. What it
        // made stays out of reach, as TakeTarget then throws.
        Assert.True(applier.BytesWritten <= named, $"{applier.BytesWritten} bytes were made");
        Assert.Throws<InvalidOperationException>(() => applier.TakeTarget());
    }

    [Fact]
    public void Bytes_after_the_patch_fail()
    {
        var error = Assert.Throws<PatchException>(() => Patches.Apply(game.MainBefore, [.. Patch, 0], game.MainAfter.Length));

        Assert.Equal(PatchFailure.TrailingData, error.Failure);
    }

    [Fact]
    public void A_package_is_not_a_patch()
    {
        var error = Assert.Throws<PatchException>(() => Patches.Apply(game.MainBefore, game.MainAfter, game.MainAfter.Length));

        Assert.Equal(PatchFailure.NotAPatch, error.Failure);
        Assert.Equal("The data is not a patch: it does not start with a patch header.", error.Message);
    }

    [Fact]
    public void An_applier_that_failed_or_completed_takes_nothing_more()
    {
        using var failed = new PatchApplier(game.CoreBefore, game.MainAfter.Length);
        Assert.Throws<PatchException>(() => failed.Write(Patch));
        // The same call now throws InvalidOperationException: the fault is no longer the patch but
        // the use of a finished applier.
        Assert.Throws<InvalidOperationException>(() => failed.Write(Patch));

        using var completed = new PatchApplier(game.MainBefore, game.MainAfter.Length);
        completed.Write(Patch);
        // All bytes are written, but the result isn't confirmed before Complete. The refused call
        // does no harm, as Complete still succeeds after it.
        Assert.Throws<InvalidOperationException>(() => completed.TakeTarget());
        completed.Complete();
        Assert.Equal(game.MainAfter, completed.TakeTarget());
        Assert.Throws<InvalidOperationException>(() => completed.Complete());
        // The target is handed out once; a second take fails.
        Assert.Throws<InvalidOperationException>(() => completed.TakeTarget());
        Assert.Throws<ArgumentOutOfRangeException>(() => new PatchApplier(game.MainBefore, -1));
    }

    private static byte[] Changed(byte[] bytes, int position)
    {
        byte[] changed = [.. bytes];
        // Flips the lowest bit, so the byte always differs while the length stays the same.
        changed[position] ^= 1;
        return changed;
    }
}
