using Game.Launcher;

namespace Launchpad.Publishing.Containers;

/// <summary>Reads package containers with the launcher's own reader, so the packer accepts exactly what the launcher accepts.</summary>
/// <remarks>
/// A damaged container fails with the launcher's message: an <see cref="EndOfStreamException"/> when it is cut
/// short, an <see cref="InvalidDataException"/> when a chunk is not one the launcher reads.
/// </remarks>
public static class ContainerReader
{
    /// <summary>Unpacks a container and returns its payload.</summary>
    public static byte[] Unpack(byte[] container)
    {
        ArgumentNullException.ThrowIfNull(container);
        using var input = new MemoryStream();
        input.Write(container);
        using var output = new MemoryStream();
        PackageContainer.Unpack(input, output);
        return output.ToArray();
    }

    /// <summary>Reads a container chunk by chunk; a damaged one yields the chunks read before the damage and the reader's message.</summary>
    public static ContainerInspection Inspect(byte[] container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var chunks = new List<ChunkSummary>();
        using var output = new MemoryStream();
        int? sizePrefix = null;
        string? error = null;
        try
        {
            using var input = new MemoryStream(container, writable: false);
            sizePrefix = GameLauncher.ReadSize(input, "container's size prefix");
            PackageContainer.Unpack(
                container.AsSpan(4),
                output,
                chunk => chunks.Add(new ChunkSummary(chunk.Flags, chunk.DecodedLength, chunk.CompressedLength, 4 + chunk.DataOffset)));
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException)
        {
            error = ex.Message;
        }

        return new ContainerInspection(sizePrefix, chunks, output.ToArray(), error);
    }
}

/// <summary>What a container holds: its size prefix, its chunks and its payload, or how far it could be read.</summary>
/// <param name="SizePrefix">The size prefix; null when the file is shorter than four bytes.</param>
/// <param name="Chunks">The chunks read whole, in file order.</param>
/// <param name="Payload">The payload, or the part of it read before the damage.</param>
/// <param name="Error">The reader's message for a damaged container; null when it was read to its end.</param>
public sealed record ContainerInspection(int? SizePrefix, IReadOnlyList<ChunkSummary> Chunks, byte[] Payload, string? Error)
{
    /// <summary>Whether the container was read to its end without damage.</summary>
    public bool IsIntact => Error is null;
}

/// <summary>One chunk of a container.</summary>
/// <param name="Flags">Its flags: bit 0 compressed, bit 1 high compression, bits 2 to 4 passes.</param>
/// <param name="DecodedLength">The payload bytes it yields.</param>
/// <param name="CompressedLength">The length of its LZ4 block; null for a stored chunk.</param>
/// <param name="DataOffset">Where its data starts in the file.</param>
public readonly record struct ChunkSummary(int Flags, int DecodedLength, int? CompressedLength, int DataOffset)
{
    /// <summary>Whether the chunk's data is an LZ4 block.</summary>
    public bool IsCompressed => (Flags & ContainerWriter.CompressedFlag) != 0;

    /// <summary>Whether the writer marked the chunk as written by the high-compression encoder.</summary>
    public bool IsHighCompression => (Flags & ContainerWriter.HighCompressionFlag) != 0;

    /// <summary>The chunk's data length in the file.</summary>
    public int StoredLength => CompressedLength ?? DecodedLength;
}
