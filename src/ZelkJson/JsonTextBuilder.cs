using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZelkJson;

/// <summary>
/// The growing output of one writing pass, with the text forms of strings and numbers that the writer emits.
/// </summary>
/// <remarks>
/// The buffer comes from the shared array pool and goes back on <see cref="Dispose"/>, so a pass allocates
/// little more than its final text. A mutable struct: keep it in a field or pass it by reference, never copy it.
/// </remarks>
internal struct JsonTextBuilder : IDisposable
{
    private const int InitialCapacity = 256;

    // Room for the longest number text: 17 digits, sign, point and a four-character exponent.
    private const int NumberRoom = 32;

    // Code units that are written as themselves: printable ASCII less the quote and the backslash.
    private static readonly SearchValues<char> s_plainCharacters = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    private char[] _buffer;
    private int _length;

    /// <summary>Starts an empty output with a pooled buffer.</summary>
    public JsonTextBuilder()
    {
        _buffer = ArrayPool<char>.Shared.Rent(InitialCapacity);
    }

    /// <summary>Appends one character.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Append(char c)
    {
        if (_length == _buffer.Length)
        {
            Grow(1);
        }

        _buffer[_length++] = c;
    }

    /// <summary>Appends the characters as they are.</summary>
    public void Append(scoped ReadOnlySpan<char> text)
    {
        if (_buffer.Length - _length < text.Length)
        {
            Grow(text.Length);
        }

        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    /// <summary>Appends the text in double quotes, escaping every code unit outside printable ASCII.</summary>
    public void AppendQuoted(scoped ReadOnlySpan<char> text)
    {
        Append('"');
        while (true)
        {
            int plain = text.IndexOfAnyExcept(s_plainCharacters);
            if (plain < 0)
            {
                Append(text);
                break;
            }

            Append(text[..plain]);
            AppendEscape(text[plain]);
            text = text[(plain + 1)..];
        }

        Append('"');
    }

    /// <summary>Appends a signed integer as plain decimal digits.</summary>
    public void AppendInteger(long value)
    {
        bool written = value.TryFormat(Room(), out int count, default, CultureInfo.InvariantCulture);
        Debug.Assert(written);
        _length += count;
    }

    /// <summary>Appends an unsigned integer as plain decimal digits.</summary>
    public void AppendInteger(ulong value)
    {
        bool written = value.TryFormat(Room(), out int count, default, CultureInfo.InvariantCulture);
        Debug.Assert(written);
        _length += count;
    }

    /// <summary>
    /// Appends the shortest of 15 or 17 significant digits that reads back as the same double, in general notation.
    /// </summary>
    public void AppendDouble(double value) => AppendRoundTrip(value, "G15", "G17");

    /// <summary>
    /// Appends the shortest of 7 or 9 significant digits that reads back as the same float, in general notation.
    /// </summary>
    public void AppendFloat(float value) => AppendRoundTrip(value, "G7", "G9");

    /// <summary>Returns the text built so far.</summary>
    public override readonly string ToString() => new(_buffer, 0, _length);

    /// <summary>Gives the buffer back to the pool; the builder must not be used afterwards.</summary>
    public void Dispose()
    {
        char[] buffer = _buffer;
        _buffer = [];
        _length = 0;
        if (buffer.Length > 0)
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    // General notation: fixed point for decimal exponents from -5 (exclusive) to the digit count (exclusive),
    // else one digit, the rest after a point, and E with a sign and at least two exponent digits.
    private void AppendRoundTrip<T>(T value, string shortFormat, string longFormat)
        where T : IBinaryFloatingPointIeee754<T>
    {
        if (!T.IsFinite(value))
        {
            Append(T.IsNaN(value) ? "NaN" : T.IsPositive(value) ? "Infinity" : "-Infinity");
            return;
        }

        Span<char> room = Room();
        value.TryFormat(room, out int count, shortFormat, CultureInfo.InvariantCulture);
        if (T.Parse(room[..count], NumberStyles.Float, CultureInfo.InvariantCulture) != value)
        {
            value.TryFormat(room, out count, longFormat, CultureInfo.InvariantCulture);
        }

        _length += count;
    }

    private void AppendEscape(char c)
    {
        switch (c)
        {
            case '\b': Append("\\b"); break;
            case '\t': Append("\\t"); break;
            case '\n': Append("\\n"); break;
            case '\f': Append("\\f"); break;
            case '\r': Append("\\r"); break;
            case '"': Append("\\\""); break;
            case '\\': Append("\\\\"); break;
            default:
                Span<char> escape = Room();
                escape[0] = '\\';
                escape[1] = 'u';
                ((int)c).TryFormat(escape[2..], out _, "x4", CultureInfo.InvariantCulture);
                _length += 6;
                break;
        }
    }

    // The free tail of the buffer, at least large enough for one number or escape.
    private Span<char> Room()
    {
        if (_buffer.Length - _length < NumberRoom)
        {
            Grow(NumberRoom);
        }

        return _buffer.AsSpan(_length);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int needed)
    {
        int capacity = Math.Max(_buffer.Length * 2, _length + needed);
        char[] larger = ArrayPool<char>.Shared.Rent(capacity);
        _buffer.AsSpan(0, _length).CopyTo(larger);
        char[] old = _buffer;
        _buffer = larger;
        if (old.Length > 0)
        {
            ArrayPool<char>.Shared.Return(old);
        }
    }
}
