namespace ZelkJson;

/// <summary>A text read once into rows, from which JSON values are made when they are first used.</summary>
/// <remarks>
/// The reader checks the whole text as it makes the rows, so everything made from them later is only copying: it cannot
/// fail. The rows are read-only; the table of shared member names is written by whichever value is made first, which
/// two threads may do at once without harm (each entry is one whole reference to an equal text).
/// </remarks>
internal sealed class JsonTape
{
    private readonly string _text;
    private readonly JsonRow[] _rows;
    private MemberNames? _names;

    /// <summary>Keeps the rows read from <paramref name="text"/>; the first row is the value.</summary>
    public JsonTape(string text, JsonRow[] rows)
    {
        _text = text;
        _rows = rows;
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

    /// <summary>The text of a string row, escapes decoded.</summary>
    public string Text(int index)
    {
        ref readonly JsonRow row = ref _rows[index];
        return row.Kind == JsonRowKind.EscapedString
            ? ZelkSDKMiniJSON.Parser.Unescape(_text.AsSpan(row.Start, row.Length))
            : _text.Substring(row.Start, row.Length);
    }

    /// <summary>The text of a member-name row; equal names share one text.</summary>
    public string Name(int index) => (_names ??= new MemberNames()).Get(_text, in _rows[index]);
}
