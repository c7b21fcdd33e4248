using System.Buffers.Binary;
using System.Text;

namespace Launchpad.Trust;

/// <summary>
/// The one byte form of everything signed: a purpose text naming the kind of document, then each field with its
/// 4-byte big-endian length. Numbers are 8 bytes big-endian, texts strict UTF-8. The purpose keeps a signature made
/// for one kind from passing for another; the lengths keep fields from sliding into each other.
/// </summary>
internal sealed class CanonicalWriter
{
    private readonly MemoryStream _bytes = new(256);

    public CanonicalWriter(string purpose) => _bytes.Write(Encoding.ASCII.GetBytes(purpose + "\n"));

    public CanonicalWriter Bytes(ReadOnlySpan<byte> value)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, value.Length);
        _bytes.Write(length);
        _bytes.Write(value);
        return this;
    }

    public CanonicalWriter Text(string value) => Bytes(Encoding.UTF8.GetBytes(value));

    public CanonicalWriter Number(long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(bytes, value);
        return Bytes(bytes);
    }

    public CanonicalWriter Time(DateTimeOffset value) => Number(value.ToUnixTimeSeconds());

    public byte[] ToArray() => _bytes.ToArray();
}

/// <summary>Reads the fields of <see cref="CanonicalWriter"/>'s form back, strictly: the purpose must match and nothing may follow the last field.</summary>
internal ref struct CanonicalReader
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _what;
    private ReadOnlySpan<byte> _rest;

    public CanonicalReader(ReadOnlySpan<byte> content, string purpose, string what)
    {
        _what = what;
        var prefix = Encoding.ASCII.GetBytes(purpose + "\n");
        if (!content.StartsWith(prefix))
        {
            throw new InvalidDataException($"The {what} is no {what}: its content names another purpose.");
        }

        _rest = content[prefix.Length..];
    }

    public ReadOnlySpan<byte> Bytes()
    {
        if (_rest.Length < 4 || BinaryPrimitives.ReadInt32BigEndian(_rest) is var length && (length < 0 || length > _rest.Length - 4))
        {
            throw Damaged();
        }

        var value = _rest.Slice(4, length);
        _rest = _rest[(4 + length)..];
        return value;
    }

    public string Text()
    {
        try
        {
            return s_strictUtf8.GetString(Bytes());
        }
        catch (DecoderFallbackException)
        {
            throw Damaged();
        }
    }

    public long Number()
    {
        var bytes = Bytes();
        return bytes.Length == 8 ? BinaryPrimitives.ReadInt64BigEndian(bytes) : throw Damaged();
    }

    public DateTimeOffset Time()
    {
        var seconds = Number();
        return seconds is >= -62135596800 and <= 253402300799 ? DateTimeOffset.FromUnixTimeSeconds(seconds) : throw Damaged();
    }

    public readonly void End()
    {
        if (!_rest.IsEmpty)
        {
            throw Damaged();
        }
    }

    private readonly InvalidDataException Damaged() => new($"The {_what} is damaged: its fields do not follow their form.");
}
