using System.Buffers.Binary;

namespace Launchpad.Publishing.Payloads;

/// <summary>The payload of a code package: image length, assembly image, symbol length, symbol data.</summary>
public sealed class CodePackagePayload
{
    /// <summary>Creates a payload from an assembly image and its portable PDB.</summary>
    public CodePackagePayload(ReadOnlyMemory<byte> image, ReadOnlyMemory<byte> symbols)
    {
        Image = image;
        Symbols = symbols;
    }

    /// <summary>The assembly image.</summary>
    public ReadOnlyMemory<byte> Image { get; }

    /// <summary>The portable PDB of the image.</summary>
    public ReadOnlyMemory<byte> Symbols { get; }

    /// <summary>Lays the payload out as bytes.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[8 + Image.Length + Symbols.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, Image.Length);
        Image.Span.CopyTo(bytes.AsSpan(4));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + Image.Length), Symbols.Length);
        Symbols.Span.CopyTo(bytes.AsSpan(8 + Image.Length));
        return bytes;
    }

    /// <summary>Reads a payload; fails with a <see cref="FormatException"/> when the lengths do not fit the bytes.</summary>
    /// <remarks>Bytes after the symbol data are ignored, as the launcher ignores them.</remarks>
    public static CodePackagePayload Parse(ReadOnlyMemory<byte> payload)
    {
        var reader = new PayloadReader(payload);
        var image = reader.ReadBlock("image");
        var symbols = reader.ReadBlock("symbol data");
        return new CodePackagePayload(image, symbols);
    }
}
