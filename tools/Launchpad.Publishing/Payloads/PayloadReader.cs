/*
 * Walks a payload front to back with one offset: ReadBlock gets its length from ReadLength, then
 * slices that many bytes, so calls must follow the payload's layout.
 */
using System.Buffers.Binary;

namespace Launchpad.Publishing.Payloads;

/// <summary>Reads the length-prefixed blocks of a payload, checking each length against the bytes left.</summary>
internal struct PayloadReader(ReadOnlyMemory<byte> payload)
{
    private int _offset;

    public int ReadLength(string what)
    {
        if (payload.Length - _offset < 4)
        {
            throw new FormatException($"The payload ends before the length of the {what} (offset {_offset}, {payload.Length} bytes).");
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(payload.Span[_offset..]);
        // A negative length would pass the bounds check in ReadBlock.
        if (length < 0)
        {
            throw new FormatException($"The length of the {what} is negative ({length}) at offset {_offset}.");
        }

        _offset += 4;
        return length;
    }

    public ReadOnlyMemory<byte> ReadBlock(string what)
    {
        var length = ReadLength(what);
        // Subtracting avoids the overflow that adding a huge length could cause; a 10-byte payload
        // with prefix 7 has 6 left, so it throws.
        if (payload.Length - _offset < length)
        {
            throw new FormatException(
                $"The {what} claims {length} bytes at offset {_offset}, but only {payload.Length - _offset} remain.");
        }

        // The block is a view of the payload's memory, not a copy.
        var block = payload.Slice(_offset, length);
        _offset += length;
        return block;
    }
}
