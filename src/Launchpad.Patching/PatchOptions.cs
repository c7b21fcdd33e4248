namespace Launchpad.Patching;

/// <summary>How <see cref="Patches.Create(ReadOnlySpan{byte}, ReadOnlySpan{byte}, PatchOptions?)"/> makes a patch.</summary>
public sealed record PatchOptions
{
    /// <summary>The options a publish uses unless told otherwise.</summary>
    public static PatchOptions Default { get; } = new();

    /// <summary>The zstd compression level, 1 to 22; applying is as fast at any level.</summary>
    /// <remarks>
    /// Levels 16 and up use zstd's optimal parser, which misses bytes that moved against a reference larger than 32 MiB
    /// (code that grew in front of a large resource): a few bytes inserted into 64 MiB of random bytes gave a patch of
    /// half the package, into 100 MiB one as large as the package. Levels 6 to 15 find the moved bytes; 9 makes a patch
    /// of a 100 MB package in under a second, and its patches of small packages are about a fifth larger than level
    /// 19's (580 against 480 bytes for a changed line).
    /// </remarks>
    public int Level { get; init; } = 9;
}
