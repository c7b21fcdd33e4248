using System.Numerics;

namespace Launchpad.Patching;

/// <summary>Makes and applies patches: the bytes that turn one version of a package into the next.</summary>
/// <remarks>
/// A patch is a header (<see cref="PatchHeader"/>) and one zstd frame compressed with the older package as its prefix,
/// with long-distance matching and a window over both, so whatever the new package shares with the old one costs
/// almost nothing. Use <see cref="PatchApplier"/> to apply a patch while it downloads.
/// </remarks>
public static class Patches
{
    // zstd's largest window on 64-bit machines: reference and target together may not pass it.
    private const int MaxWindowLog = 31;
    private const int MinWindowLog = 10;

    /// <summary>The largest reference and target, added up, that one patch can span: 2 GiB.</summary>
    public const long MaxSpan = 1L << MaxWindowLog;

    /// <summary>Makes the patch that turns <paramref name="reference"/> into <paramref name="target"/>.</summary>
    /// <param name="reference">The older version, which the applier will have.</param>
    /// <param name="target">The newer version.</param>
    /// <param name="options">The compression level; <see cref="PatchOptions.Default"/> if null.</param>
    /// <exception cref="ArgumentException">The two together are longer than <see cref="MaxSpan"/>, or the level is not 1 to 22.</exception>
    public static byte[] Create(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> target, PatchOptions? options = null)
    {
        options ??= PatchOptions.Default;
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Level, 1, nameof(options));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Level, 22, nameof(options));
        return CreateTuned(reference, target, new Zstd.ZstdTuning(options.Level));
    }

    // Any zstd parameters, for the benchmarks' sweep of settings; publish goes through the level alone.
    internal static byte[] CreateTuned(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> target, Zstd.ZstdTuning tuning)
    {
        var span = (long)reference.Length + target.Length;
        if (span > MaxSpan)
        {
            throw new ArgumentException($"A reference of {reference.Length} bytes and a target of {target.Length} bytes are more than one patch can span ({MaxSpan} bytes).", nameof(target));
        }

        var header = PatchHeader.Of(reference, target);
        var patch = new byte[PatchHeader.Length + Zstd.ZstdEncoder.Bound(target.Length)];
        header.WriteTo(patch);
        var written = Zstd.ZstdEncoder.Encode(reference, target, patch.AsSpan(PatchHeader.Length), tuning, WindowLog(span));
        return patch[..(PatchHeader.Length + written)];
    }

    /// <summary>Applies a whole patch held in memory and returns what it makes, checked as <see cref="PatchApplier"/> checks it.</summary>
    /// <param name="reference">The older version the patch was made from.</param>
    /// <param name="patch">The whole patch.</param>
    /// <param name="maxTargetLength">The most bytes the patch may make.</param>
    /// <param name="referenceSha256">The reference's SHA-256 if the caller has checked it already; see <see cref="PatchApplier"/>.</param>
    /// <exception cref="PatchException">The patch cannot be applied.</exception>
    public static byte[] Apply(ReadOnlyMemory<byte> reference, ReadOnlySpan<byte> patch, long maxTargetLength, string? referenceSha256 = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxTargetLength);
        using var applier = new PatchApplier(reference, maxTargetLength, referenceSha256);
        applier.Write(patch);
        applier.Complete();
        return applier.TakeTarget();
    }

    /// <summary>Reads the header at the start of a patch, without applying it.</summary>
    /// <exception cref="PatchException">The bytes do not start with a patch header.</exception>
    public static PatchHeader ReadHeader(ReadOnlySpan<byte> patch)
    {
        if (patch.Length < PatchHeader.Length)
        {
            PatchErrors.ThrowHeaderCut(patch.Length, PatchHeader.Length);
        }

        return PatchHeader.Read(patch);
    }

    /// <summary>The window, as a power of two, that covers a reference and a target of <paramref name="span"/> bytes together.</summary>
    internal static int WindowLog(long span) =>
        Math.Clamp(span <= 1 ? 0 : 64 - BitOperations.LeadingZeroCount((ulong)(span - 1)), MinWindowLog, MaxWindowLog);
}
