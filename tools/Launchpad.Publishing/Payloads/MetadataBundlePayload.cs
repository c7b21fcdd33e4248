using System.Buffers.Binary;

namespace Launchpad.Publishing.Payloads;

/// <summary>The payload of the metadata bundle: an entry count, then the length and image of each entry.</summary>
/// <remarks>Entry i belongs to the i-th name of the launcher's list of metadata assemblies.</remarks>
public sealed class MetadataBundlePayload
{
    /// <summary>Creates a payload from the metadata images, in the launcher's order.</summary>
    public MetadataBundlePayload(IReadOnlyList<ReadOnlyMemory<byte>> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        Images = images;
    }

    /// <summary>The metadata images, in bundle order.</summary>
    public IReadOnlyList<ReadOnlyMemory<byte>> Images { get; }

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
        BinaryPrimitives.WriteInt32LittleEndian(bytes, Images.Count);
        var offset = 4;
        foreach (var image in Images)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), image.Length);
            image.Span.CopyTo(bytes.AsSpan(offset + 4));
            offset += 4 + image.Length;
        }

        return bytes;
    }

    /// <summary>Reads a payload; fails with a <see cref="FormatException"/> when the count or a length does not fit the bytes.</summary>
    public static MetadataBundlePayload Parse(ReadOnlyMemory<byte> payload)
    {
        var reader = new PayloadReader(payload);
        var count = reader.ReadLength("entry count");
        var images = new List<ReadOnlyMemory<byte>>();
        for (var i = 0; i < count; i++)
        {
            images.Add(reader.ReadBlock($"entry {i}"));
        }

        return new MetadataBundlePayload(images);
    }
}
