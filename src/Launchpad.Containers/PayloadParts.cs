namespace Launchpad.Containers;

/// <summary>The length-prefixed parts both payload layouts are made of.</summary>
internal static class PayloadParts
{
    /// <summary>Whether <paramref name="length"/> bytes are left in <paramref name="payload"/> after its position.</summary>
    public static bool Fits(Stream payload, int length, out long left)
    {
        left = payload.Length - payload.Position;
        return length >= 0 && length <= left;
    }

    /// <summary>The next <paramref name="length"/> bytes of <paramref name="payload"/>, which <see cref="Fits"/> has vouched for.</summary>
    public static byte[] Take(Stream payload, int length)
    {
        var part = new byte[length];
        payload.ReadExactly(part);
        return part;
    }

    /// <summary>Appends a 4-byte little-endian length and the part it announces.</summary>
    public static int Put(Span<byte> target, ReadOnlySpan<byte> part)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(target, part.Length);
        part.CopyTo(target[4..]);
        return 4 + part.Length;
    }
}
