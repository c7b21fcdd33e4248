namespace Launchpad.Patching;

/// <summary>Why a patch could not be applied.</summary>
public enum PatchFailure
{
    /// <summary>The bytes do not start with a patch header, or with one of a version this library does not read.</summary>
    NotAPatch = 1,

    /// <summary>The patch was made from another reference than the one given.</summary>
    WrongReference = 2,

    /// <summary>The patch would make more bytes than the bound the caller set.</summary>
    TooLarge = 3,

    /// <summary>The patch's data is damaged: zstd rejected it.</summary>
    Damaged = 4,

    /// <summary>The patch ended before its data was complete.</summary>
    Truncated = 5,

    /// <summary>The patch has bytes after the end of its data.</summary>
    TrailingData = 6,

    /// <summary>The patch decoded, but not to the target its header names.</summary>
    WrongResult = 7,
}
