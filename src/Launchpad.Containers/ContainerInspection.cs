namespace Launchpad.Containers;

/// <summary>What a container holds: its size prefix, its chunks and its payload, or how far it could be read.</summary>
/// <param name="SizePrefix">The size prefix; null when the file is shorter than four bytes.</param>
/// <param name="Chunks">The chunks read whole, in file order.</param>
/// <param name="Payload">The payload, or the part of it read before the damage.</param>
/// <param name="Error">The reader's message for a damaged container; null when it was read to its end.</param>
public sealed record ContainerInspection(int? SizePrefix, IReadOnlyList<ContainerChunk> Chunks, byte[] Payload, string? Error)
{
    /// <summary>Whether the container was read to its end without damage.</summary>
    public bool IsIntact => Error is null;
}

/// <summary>One chunk of a container, as the reader met it.</summary>
/// <param name="Flags">Its flags, as read.</param>
/// <param name="DecodedLength">The payload bytes it yields.</param>
/// <param name="CompressedLength">The length of its LZ4 block; null for a stored chunk.</param>
/// <param name="DataOffset">Where its data starts in the container file.</param>
public readonly record struct ContainerChunk(ChunkFlags Flags, int DecodedLength, int? CompressedLength, int DataOffset)
{
    /// <summary>Whether the chunk's data is an LZ4 block.</summary>
    public bool IsCompressed => (Flags & ChunkFlags.Compressed) != 0;

    /// <summary>Whether the writer marked the chunk as written by the high-compression encoder.</summary>
    public bool IsHighCompression => (Flags & ChunkFlags.HighCompression) != 0;

    /// <summary>The chunk's data length in the file.</summary>
    public int StoredLength => CompressedLength ?? DecodedLength;
}
