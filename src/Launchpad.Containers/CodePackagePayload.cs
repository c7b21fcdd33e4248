namespace Launchpad.Containers;

/// <summary>The payload of a code package: image length, assembly image, symbol length, symbol data.</summary>
/// <remarks>Lengths are signed 32-bit little-endian numbers; bytes after the symbol data are ignored.</remarks>
public sealed class CodePackagePayload
{
    /// <summary>Creates a payload from an assembly image and its portable PDB.</summary>
    public CodePackagePayload(byte[] image, byte[] symbols)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(symbols);
        Image = image;
        Symbols = symbols;
    }

    /// <summary>The assembly image.</summary>
    public byte[] Image { get; }

    /// <summary>The portable PDB of the image.</summary>
    public byte[] Symbols { get; }

    /// <summary>The number of payload bytes the layout takes; anything after it is ignored on reading.</summary>
    public long Length => 8L + Image.Length + Symbols.Length;

    /// <summary>Lays the payload out as bytes.</summary>
    public byte[] ToBytes()
    {
        if (Length > Array.MaxLength)
        {
            throw new InvalidOperationException($"The code package would hold {Length} bytes, more than one container can carry.");
        }

        var bytes = new byte[Length];
        var at = PayloadParts.Put(bytes, Image);
        PayloadParts.Put(bytes.AsSpan(at), Symbols);
        return bytes;
    }

    /// <summary>Reads a payload from the position of <paramref name="payload"/>: image, then symbol data.</summary>
    /// <param name="payload">A seekable stream holding the payload.</param>
    /// <param name="packageName">The package's name ("Game.Core"), to name the part in an error.</param>
    /// <exception cref="EndOfStreamException">A length is cut short.</exception>
    /// <exception cref="InvalidDataException">A length is negative or runs past the payload's end.</exception>
    public static CodePackagePayload Read(Stream payload, string? packageName = null)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var prefix = packageName is null ? "" : packageName + " ";
        var image = ReadPart(payload, prefix + "image");
        var symbols = ReadPart(payload, prefix + "symbol data");
        return new CodePackagePayload(image, symbols);
    }

    /// <summary>Reads a whole payload; see <see cref="Read"/>.</summary>
    /// <exception cref="EndOfStreamException">A length is cut short.</exception>
    /// <exception cref="InvalidDataException">A length is negative or runs past the payload's end.</exception>
    public static CodePackagePayload Parse(byte[] payload, string? packageName = null)
    {
        ArgumentNullException.ThrowIfNull(payload);
        using var stream = new MemoryStream(payload, writable: false);
        return Read(stream, packageName);
    }

    private static byte[] ReadPart(Stream payload, string what)
    {
        var length = ContainerReader.ReadSize(payload, what + " length");
        if (!PayloadParts.Fits(payload, length, out var left))
        {
            ContainerErrors.ThrowPartDoesNotFit(what, length, left);
        }

        return PayloadParts.Take(payload, length);
    }
}
