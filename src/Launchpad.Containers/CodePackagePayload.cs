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

    /// <summary>The image and symbol data where they lie in an unpacked payload, nothing copied; the checks and errors of <see cref="Read"/>.</summary>
    /// <remarks>The slices are valid as long as the payload's memory is, such as until an <see cref="UnpackedPayload"/> is disposed.</remarks>
    /// <param name="payload">The payload from its start.</param>
    /// <param name="packageName">The package's name ("Game.Core"), to name the part in an error.</param>
    /// <exception cref="EndOfStreamException">A length is cut short.</exception>
    /// <exception cref="InvalidDataException">A length is negative or runs past the payload's end.</exception>
    public static CodePackageParts Slice(ReadOnlyMemory<byte> payload, string? packageName = null)
    {
        var prefix = packageName is null ? "" : packageName + " ";
        var at = 0;
        var image = SlicePart(payload, ref at, prefix + "image");
        var symbols = SlicePart(payload, ref at, prefix + "symbol data");
        return new CodePackageParts(image, symbols);
    }

    private static ReadOnlyMemory<byte> SlicePart(ReadOnlyMemory<byte> payload, ref int at, string what)
    {
        var left = payload.Length - at;
        if (left < 4)
        {
            ContainerErrors.ThrowCutShort(what + " length", left);
        }

        var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(payload.Span[at..]);
        at += 4;
        left -= 4;
        if (length < 0 || length > left)
        {
            ContainerErrors.ThrowPartDoesNotFit(what, length, left);
        }

        var part = payload.Slice(at, length);
        at += length;
        return part;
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

/// <summary>The two parts of a code package payload, as slices of the payload.</summary>
/// <param name="Image">The assembly image.</param>
/// <param name="Symbols">The portable PDB of the image.</param>
public readonly record struct CodePackageParts(ReadOnlyMemory<byte> Image, ReadOnlyMemory<byte> Symbols);
