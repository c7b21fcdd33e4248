using System.Diagnostics;

namespace ZelkJson;

/// <summary>What one row of a read text stands for.</summary>
internal enum JsonRowKind : byte
{
    /// <summary>JSON null, a word that is no keyword, or a container the reader gave up on.</summary>
    Null,

    /// <summary>The word true.</summary>
    True,

    /// <summary>The word false.</summary>
    False,

    /// <summary>A number word, read when its value is first made; its kind follows from the word.</summary>
    Number,

    /// <summary>The word NaN.</summary>
    NaN,

    /// <summary>The word Infinity.</summary>
    Infinity,

    /// <summary>A string without escapes: its characters stand in the text as they are.</summary>
    String,

    /// <summary>A string with escapes, all of them checked; decoded when its value is first made.</summary>
    EscapedString,

    /// <summary>An object: its members follow as name and value rows.</summary>
    Object,

    /// <summary>An array: its elements follow.</summary>
    Array,
}

/// <summary>One value, member name or container of a read text, in reading order.</summary>
/// <remarks>
/// Words and strings keep the span of their characters in the text (<see cref="Start"/>, <see cref="Length"/>);
/// containers keep their member or element count and the number of rows inside them, so a reader can step over them.
/// </remarks>
internal readonly struct JsonRow
{
    /// <summary>The most members or elements one container's row can count.</summary>
    public const int MaxCount = (1 << (32 - KindBits)) - 1;

    private const int KindBits = 4;

    private readonly int _header;
    private readonly int _start;
    private readonly int _length;

    private JsonRow(JsonRowKind kind, int count, int start, int length)
    {
        Debug.Assert(count is >= 0 and <= MaxCount);
        _header = (int)kind | (count << KindBits);
        _start = start;
        _length = length;
    }

    /// <summary>What the row stands for.</summary>
    public JsonRowKind Kind => (JsonRowKind)(_header & ((1 << KindBits) - 1));

    /// <summary>The members of an object or the elements of an array.</summary>
    public int Count => _header >>> KindBits;

    /// <summary>Where the characters of a word or string begin in the text.</summary>
    public int Start => _start;

    /// <summary>How many characters the word or string spans in the text.</summary>
    public int Length => _length;

    /// <summary>The rows inside a container: its names, values and their contents.</summary>
    public int Inner => _length;

    /// <summary>A row without characters.</summary>
    public static JsonRow Word(JsonRowKind kind) => new(kind, 0, 0, 0);

    /// <summary>A row whose characters span <paramref name="length"/> from <paramref name="start"/>.</summary>
    public static JsonRow Span(JsonRowKind kind, int start, int length) => new(kind, 0, start, length);

    /// <summary>A complete object or array.</summary>
    public static JsonRow Container(JsonRowKind kind, int count, int inner) => new(kind, count, 0, inner);
}
