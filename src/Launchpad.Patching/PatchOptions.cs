namespace Launchpad.Patching;

/// <summary>How <see cref="Patches.Create"/> makes a patch.</summary>
public sealed record PatchOptions
{
    /// <summary>The options a publish uses unless told otherwise.</summary>
    public static PatchOptions Default { get; } = new();

    /// <summary>The zstd compression level, 1 to 22: higher makes smaller patches, more slowly; applying is as fast at any level.</summary>
    public int Level { get; init; } = 19;
}
