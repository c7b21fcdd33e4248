namespace Launchpad.Containers;

/// <summary>The payload of the metadata bundle: an entry count, then the length and image of each entry.</summary>
/// <remarks>
/// Entry i belongs to the i-th name of the launcher's list of metadata assemblies; the name only labels log lines and
/// errors. A count of 0 or less means no entry, and bytes after the last entry are ignored. The launcher registers each
/// image as it reads it, so the steps are offered one by one (<see cref="ReadCount"/>, <see cref="ReadImageLength"/>,
/// <see cref="SliceImage"/>) beside <see cref="Parse"/>, which reads them all.
/// </remarks>
public sealed class MetadataBundlePayload
{
    /// <summary>Creates a payload from the metadata images, in the launcher's order.</summary>
    public MetadataBundlePayload(IReadOnlyList<byte[]> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        Images = images;
    }

    /// <summary>The metadata images, in bundle order.</summary>
    public IReadOnlyList<byte[]> Images { get; }

    /// <summary>Lays the payload out as bytes.</summary>
    public byte[] ToBytes()
    {
        var length = 4L;
        foreach (var image in Images)
        {
            length += 4 + image.Length;
        }

        if (length > Array.MaxLength)
        {
            throw new InvalidOperationException($"The metadata bundle would hold {length} bytes, more than one container can carry.");
        }

        var bytes = new byte[length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes, Images.Count);
        var at = 4;
        foreach (var image in Images)
        {
            at += PayloadParts.Put(bytes.AsSpan(at), image);
        }

        return bytes;
    }

    /// <summary>Reads the entry count at the position of <paramref name="payload"/>.</summary>
    /// <exception cref="EndOfStreamException">Fewer than four bytes are left.</exception>
    public static int ReadCount(Stream payload) => ContainerReader.ReadSize(payload, "metadata entry count");

    /// <summary>Reads the image length of an entry.</summary>
    /// <param name="payload">The payload, positioned at the entry.</param>
    /// <param name="index">The entry's index.</param>
    /// <param name="name">The assembly the entry belongs to; null when the list has no name for it.</param>
    /// <exception cref="EndOfStreamException">Fewer than four bytes are left.</exception>
    public static int ReadImageLength(Stream payload, int index, string? name) =>
        ContainerReader.ReadSize(payload, "metadata image length of " + Entry(index, name));

    /// <summary>The image of an entry where it lies in the payload's buffer, once its length has been read; nothing is copied.</summary>
    /// <param name="payload">The payload, positioned after the entry's length; its position moves past the image.</param>
    /// <param name="length">The length read by <see cref="ReadImageLength"/>.</param>
    /// <param name="index">The entry's index.</param>
    /// <param name="name">The assembly the entry belongs to; null when the list has no name for it.</param>
    /// <remarks>The slice is valid until the stream is written to or its length changes.</remarks>
    /// <exception cref="InvalidDataException">The length is negative or runs past the payload's end.</exception>
    public static ReadOnlyMemory<byte> SliceImage(MemoryStream payload, int length, int index, string? name)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (!PayloadParts.Fits(payload, length, out var left))
        {
            ContainerErrors.ThrowImageDoesNotFit(Entry(index, name), length, left);
        }

        var start = (int)payload.Position;
        payload.Position = start + length;
        return payload.GetBuffer().AsMemory(start, length);
    }

    /// <summary>Reads a whole payload.</summary>
    /// <param name="payload">The payload bytes.</param>
    /// <param name="names">The names of the entries, for the errors; entries beyond the list go by their index.</param>
    /// <exception cref="EndOfStreamException">The count or a length is cut short.</exception>
    /// <exception cref="InvalidDataException">A length is negative or runs past the payload's end.</exception>
    public static MetadataBundlePayload Parse(byte[] payload, IReadOnlyList<string>? names = null)
    {
        ArgumentNullException.ThrowIfNull(payload);
        using var stream = new MemoryStream(payload, 0, payload.Length, writable: false, publiclyVisible: true);
        var count = ReadCount(stream);
        var images = new List<byte[]>();
        for (var i = 0; i < count; i++)
        {
            var name = names is not null && i < names.Count ? names[i] : null;
            images.Add(SliceImage(stream, ReadImageLength(stream, i, name), i, name).ToArray());
        }

        return new MetadataBundlePayload(images);
    }

    private static string Entry(int index, string? name) =>
        name is null ? $"entry {index}" : $"entry {index} ({name})";
}
