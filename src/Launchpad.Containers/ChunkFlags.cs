namespace Launchpad.Containers;

/// <summary>The flags that open every chunk of a package container.</summary>
/// <remarks>
/// A flags value read from a file may carry any bits: on a stored chunk all but <see cref="Compressed"/> are ignored,
/// while a compressed chunk with any bit above <see cref="HighCompression"/> is refused.
/// </remarks>
[Flags]
public enum ChunkFlags
{
    /// <summary>A stored chunk written by the fast encoder: its data is the payload bytes as they are.</summary>
    None = 0,

    /// <summary>The chunk data is one LZ4 block.</summary>
    Compressed = 1,

    /// <summary>The writer used the high-compression encoder; reading ignores it.</summary>
    HighCompression = 2,

    /// <summary>The number of extra compression passes, in bits 2 to 4; only none is read.</summary>
    Passes = 28,

    /// <summary>Every flag a compressed chunk may carry and still be read.</summary>
    Readable = Compressed | HighCompression,
}
