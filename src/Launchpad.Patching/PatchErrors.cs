/*
 * Turns each way a patch can fail into a PatchException that pairs a PatchFailure, for callers to
 * branch on, with a message for people. The header reader, applier and decoder call these methods
 * once their own check has failed; nothing is tested here. DoesNotReturn informs only nullable
 * analysis, so a caller such as PatchApplier.Complete still needs a return after the call to
 * compile.
 */
using System.Diagnostics.CodeAnalysis;

namespace Launchpad.Patching;

/// <summary>Every error of a patch that cannot be applied, raised in one place so every message is built here.</summary>
internal static class PatchErrors
{
    /// <summary>
    /// Also raised when a recognised header holds a negative length.
    /// </summary>
    [DoesNotReturn]
    internal static void ThrowNotAPatch() =>
        throw new PatchException(PatchFailure.NotAPatch, "The data is not a patch: it does not start with a patch header.");

    [DoesNotReturn]
    internal static void ThrowUnknownVersion(byte version) =>
        throw new PatchException(PatchFailure.NotAPatch, $"The patch has format version {version}, which this library does not read.");

    [DoesNotReturn]
    internal static void ThrowReferenceLength(long expected, long given) =>
        throw new PatchException(PatchFailure.WrongReference, $"The patch was made from a reference of {expected} bytes, not from this one of {given} bytes.");

    /// <summary>
    /// Reached only when the lengths already match, so the hashes alone tell the references apart.
    /// </summary>
    [DoesNotReturn]
    internal static void ThrowReferenceHash(string expected, string given) =>
        throw new PatchException(PatchFailure.WrongReference, $"The patch was made from the reference {expected}, not from this one ({given}).");

    [DoesNotReturn]
    internal static void ThrowTooLarge(long length, long bound) =>
        throw new PatchException(PatchFailure.TooLarge, $"The patch would make {length} bytes, more than the bound of {bound}.");

    /// <summary>
    /// Raised mid-decode when the frame overruns the output buffer, whereas ThrowTooLarge rejects
    /// the header's length before that buffer is allocated.
    /// </summary>
    [DoesNotReturn]
    internal static void ThrowMakesMore(long named) =>
        throw new PatchException(PatchFailure.TooLarge, $"The patch makes more than the {named} bytes it names.");

    /// <summary>
    /// The reason completes the sentence, so pass a fragment without a full stop.
    /// </summary>
    [DoesNotReturn]
    internal static void ThrowDamaged(string reason) =>
        throw new PatchException(PatchFailure.Damaged, $"The patch is damaged: {reason}.");

    [DoesNotReturn]
    internal static void ThrowTruncated(long made, long expected) =>
        throw new PatchException(PatchFailure.Truncated, $"The patch ends before its data is complete: it made {made} of {expected} bytes.");

    [DoesNotReturn]
    internal static void ThrowHeaderCut(int received, int length) =>
        throw new PatchException(PatchFailure.Truncated, $"The patch ends inside its header: {received} of its {length} bytes arrived.");

    [DoesNotReturn]
    internal static void ThrowTrailingData() =>
        throw new PatchException(PatchFailure.TrailingData, "The patch has bytes after the end of its data.");

    /// <summary>
    /// Both lengths are shown because either a length or a hash mismatch leads here.
    /// </summary>
    [DoesNotReturn]
    internal static void ThrowWrongResult(long length, string hash, PatchHeader header) =>
        throw new PatchException(
            PatchFailure.WrongResult,
            $"The patch made {length} bytes with SHA-256 {hash}, not the {header.TargetLength} bytes of {header.TargetSha256} it names.");
}
