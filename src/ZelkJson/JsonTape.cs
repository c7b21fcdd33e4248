using System.Buffers;

namespace ZelkJson;

/// <summary>A text read once into rows, from which JSON values are made when they are first used.</summary>
/// <remarks>
/// <para>
/// The reader checks the whole text as it makes the rows, so everything made from them later is only copying: it cannot
/// fail. The rows are read-only; the table of shared member names is written by whichever value is made first, which
/// two threads may do at once without harm (each entry is one whole reference to an equal text).
/// </para>
/// <para>
/// The rows of a long text sit on a pooled array. Every container still to be made holds the tape (<see cref="Hold"/>),
/// and makes its contents before it lets go (<see cref="Release"/>); when the last one lets go, nothing can read a row
/// again and the array goes back to the pool, so a long text read whole costs no rows at all. A tape some of whose
/// containers are never made leaves its array to the collector.
/// </para>
/// </remarks>
internal sealed class JsonTape
{
    private readonly string _text;
    private readonly bool _isPooled;
    private JsonRow[] _rows;
    private int _holders;
    private MemberNames? _names;

    /// <summary>
    /// Keeps the rows read from <paramref name="text"/>; the first row is the value. <paramref name="isPooled"/> tells
    /// whether the array belongs to the shared pool, which gets it back.
    /// </summary>
    public JsonTape(string text, JsonRow[] rows, bool isPooled)
    {
        _text = text;
        _rows = rows;
        _isPooled = isPooled;
    }

    /// <summary>Counts one more holder of the rows: a container still to be made, or the reader making the first value.</summary>
    public void Hold() => Interlocked.Increment(ref _holders);

    /// <summary>Counts one holder less; the last gives the rows back to the pool.</summary>
    public void Release()
    {
        if (Interlocked.Decrement(ref _holders) == 0)
        {
            JsonRow[] rows = _rows;
            // Nothing reads a row after this; an empty array makes any mistake fail rather than read another text's rows.
            _rows = [];
            if (_isPooled)
            {
                ArrayPool<JsonRow>.Shared.Return(rows);
            }
        }
    }

    /// <summary>The row at <paramref name="index"/>.</summary>
    public ref readonly JsonRow this[int index] => ref _rows[index];

    /// <summary>The row after the value at <paramref name="index"/> and everything inside it.</summary>
    public int Next(int index)
    {
        ref readonly JsonRow row = ref _rows[index];
        return row.Kind is JsonRowKind.Object or JsonRowKind.Array ? index + 1 + row.Inner : index + 1;
    }

    /// <summary>The characters of a word or string row as they stand in the text.</summary>
    public ReadOnlySpan<char> Chars(int index)
    {
        ref readonly JsonRow row = ref _rows[index];
        return _text.AsSpan(row.Start, row.Length);
    }

    /// <summary>The text of a string row, escapes decoded; equal short texts share one string.</summary>
    public string Text(int index)
    {
        ref readonly JsonRow row = ref _rows[index];
        return row.Kind == JsonRowKind.EscapedString
            ? ZelkSDKMiniJSON.Parser.Unescape(_text.AsSpan(row.Start, row.Length))
            : row.Length <= MemberNames.MaxSharedValueLength ? Shared(in row) : _text.Substring(row.Start, row.Length);
    }

    /// <summary>The text of a member-name row; equal names share one text.</summary>
    public string Name(int index) => Shared(in _rows[index]);

    private string Shared(in JsonRow row) => (_names ??= new MemberNames()).Get(_text, in row);
}
