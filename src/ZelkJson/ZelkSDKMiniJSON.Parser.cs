using System.Buffers;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace ZelkJson;

internal static partial class ZelkSDKMiniJSON
{
    /// <summary>One reading pass over one text, with one character of look-ahead.</summary>
    /// <remarks>
    /// <para>
    /// Lenient: commas are optional, a container the reader cannot make sense of yields null and its enclosing
    /// container reads on from where it stopped, and the text after the first value is never looked at. Only a
    /// malformed <c>\u</c> escape raises an error.
    /// </para>
    /// <para>
    /// The pass writes one row per value and member name (<see cref="JsonRow"/>) and makes no values itself: plain
    /// values are made from the rows at the end of the pass, JSON values when they are first used. So every error is
    /// raised while reading, and a value that is never looked at costs only its row.
    /// </para>
    /// </remarks>
    internal sealed partial class Parser : IDisposable
    {
        // Containers nest at most this deep; a deeper one makes the whole read null, so a hostile text can neither
        // exhaust the stack nor have its inner members read as members of the levels above. So does a container of
        // JsonRow.MaxCount members or elements or more.
        internal const int MaxDepth = 512;

        // Up to this many rows (72 KB) a tape gets an exact copy: cheap, gone with the values, and nothing pooled is lost
        // when some containers are never made. Beyond it a copy would be a large-object allocation, which is the
        // collector's dearest kind, so the tape takes the pooled rows over and gives them back once every container is made.
        private const int CopiedRows = 6_000;

        // The word-break characters below U+0080; white space above it is left to char.IsWhiteSpace.
        private static readonly bool[] s_asciiWordBreaks = CreateAsciiWordBreaks();

        // The text and the read position stand in for a character stream: same look-ahead, no per-character calls.
        private string json;
        private int _position;
        private int _depth;
        private bool _beyondLimits;

        // The rows so far, on a pooled array that Dispose gives back.
        private JsonRow[] _rows;
        private int _count;

        private Parser(string jsonString)
        {
            json = jsonString;
            // About one row per eight characters in an answer; the array grows when that is too few.
            _rows = ArrayPool<JsonRow>.Shared.Rent(Math.Clamp(jsonString.Length / 8, 16, 1 << 16));
        }

        private enum TOKEN
        {
            NONE = 0,
            CURLY_OPEN = 1,
            CURLY_CLOSE = 2,
            SQUARED_OPEN = 3,
            SQUARED_CLOSE = 4,
            COLON = 5,
            COMMA = 6,
            STRING = 7,
            NUMBER = 8,
            TRUE = 9,
            FALSE = 10,
            NULL = 11,

            // The words NaN and Infinity, which the writer puts for those doubles: a value, read back as the same
            // double. Not a word the original token set knows, so nowhere but in a value's place does it count.
            NAN = 12,
            INFINITY = 13,
        }

        /// <summary>Reads the first JSON value of the text as a plain value.</summary>
        /// <exception cref="FormatException">A <c>\u</c> escape is not followed by four hexadecimal digits.</exception>
        /// <exception cref="OverflowException">The text ends inside a <c>\u</c> escape.</exception>
        public static object? Parse(string jsonString)
        {
            using var parser = new Parser(jsonString);
            if (!parser.Read())
            {
                return null;
            }

            var values = new PlainValues(jsonString, parser._rows);
            int index = 0;
            return values.Make(ref index);
        }

        /// <summary>Reads the first JSON value of the text into rows; null when the text holds no value.</summary>
        /// <exception cref="FormatException">A <c>\u</c> escape is not followed by four hexadecimal digits.</exception>
        /// <exception cref="OverflowException">The text ends inside a <c>\u</c> escape.</exception>
        internal static JsonTape? ReadTape(string jsonString)
        {
            using var parser = new Parser(jsonString);
            if (!parser.Read())
            {
                return null;
            }

            if (parser._count > CopiedRows)
            {
                // The tape takes the pooled rows over and gives them back itself.
                JsonRow[] pooled = parser._rows;
                parser._rows = [];
                return new JsonTape(jsonString, pooled, isPooled: true);
            }

            // Rows hold no references, so the copy need not be cleared first.
            JsonRow[] rows = GC.AllocateUninitializedArray<JsonRow>(parser._count);
            parser._rows.AsSpan(0, parser._count).CopyTo(rows);
            return new JsonTape(jsonString, rows, isPooled: false);
        }

        /// <summary>Tells whether the character ends a word: white space, a brace, a bracket, a comma, a colon or a quote.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool IsWordBreak(char c) => c < 128 ? s_asciiWordBreaks[c] : char.IsWhiteSpace(c);

        /// <summary>Releases the text and the scratch space; the pass reads nothing afterwards.</summary>
        public void Dispose()
        {
            json = string.Empty;
            _position = 0;
            JsonRow[] rows = _rows;
            _rows = [];
            _count = 0;
            if (rows.Length > 0)
            {
                ArrayPool<JsonRow>.Shared.Return(rows);
            }
        }

        private static bool[] CreateAsciiWordBreaks()
        {
            var breaks = new bool[128];
            for (int c = 0; c < breaks.Length; c++)
            {
                breaks[c] = char.IsWhiteSpace((char)c) || c is '{' or '}' or '[' or ']' or ',' or ':' or '"';
            }

            return breaks;
        }

        // Reads one value; false when there is none to make (nothing, null, a malformed container, too deep).
        private bool Read()
        {
            ParseValue();
            return !_beyondLimits && _rows[0].Kind != JsonRowKind.Null;
        }

        private void ParseValue() => ParseByToken(NextToken());

        private void ParseByToken(TOKEN token)
        {
            switch (token)
            {
                case TOKEN.CURLY_OPEN:
                    ParseObject();
                    break;
                case TOKEN.SQUARED_OPEN:
                    ParseArray();
                    break;
                case TOKEN.STRING:
                    ParseString();
                    break;
                case TOKEN.NUMBER:
                    ParseNumber();
                    break;
                case TOKEN.TRUE:
                    Push(JsonRow.Word(JsonRowKind.True));
                    break;
                case TOKEN.FALSE:
                    Push(JsonRow.Word(JsonRowKind.False));
                    break;
                case TOKEN.NAN:
                    Push(JsonRow.Word(JsonRowKind.NaN));
                    break;
                case TOKEN.INFINITY:
                    Push(JsonRow.Word(JsonRowKind.Infinity));
                    break;
                default:
                    Push(JsonRow.Word(JsonRowKind.Null));
                    break;
            }
        }

        private void ParseObject()
        {
            if (!Enter())
            {
                return;
            }

            int at = _count;
            Push(default);
            NextChar();
            int count = 0;
            while (true)
            {
                switch (NextToken())
                {
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.NONE or TOKEN.NAN or TOKEN.INFINITY:
                        GiveUp(at);
                        break;
                    case TOKEN.CURLY_CLOSE:
                        _rows[at] = JsonRow.Container(JsonRowKind.Object, count, _count - at - 1);
                        break;
                    default:
                        ParseString();
                        if (!AtColon() && NextToken() != TOKEN.COLON)
                        {
                            GiveUp(at);
                            break;
                        }

                        NextChar();
                        ParseValue();
                        if (!Counted(ref count))
                        {
                            break;
                        }

                        continue;
                }

                break;
            }

            _depth--;
        }

        private void ParseArray()
        {
            if (!Enter())
            {
                return;
            }

            int at = _count;
            Push(default);
            NextChar();
            int count = 0;
            while (true)
            {
                TOKEN token = NextToken();
                switch (token)
                {
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.NONE:
                        GiveUp(at);
                        break;
                    case TOKEN.SQUARED_CLOSE:
                        _rows[at] = JsonRow.Container(JsonRowKind.Array, count, _count - at - 1);
                        break;
                    case TOKEN.COLON:
                        // The tokenizer leaves a colon in place, so reading on would find it forever.
                        GiveUp(at);
                        break;
                    default:
                        ParseByToken(token);
                        if (!Counted(ref count))
                        {
                            break;
                        }

                        continue;
                }

                break;
            }

            _depth--;
        }

        // Past the depth bound the whole read is null: the container is one null row and reading stops.
        private bool Enter()
        {
            if (_depth == MaxDepth)
            {
                _beyondLimits = true;
                Push(JsonRow.Word(JsonRowKind.Null));
                return false;
            }

            _depth++;
            return true;
        }

        // Whether reading goes on after a member: not once a bound is passed, in it or at the container's count.
        private bool Counted(ref int count)
        {
            if (_beyondLimits)
            {
                return false;
            }

            if (++count == JsonRow.MaxCount)
            {
                _beyondLimits = true;
                return false;
            }

            return true;
        }

        // A container that gives up is one null row in its enclosing container; what it had read goes.
        private void GiveUp(int at)
        {
            _count = at;
            Push(JsonRow.Word(JsonRowKind.Null));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Push(JsonRow row)
        {
            if (_count == _rows.Length)
            {
                Grow();
            }

            _rows[_count++] = row;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow()
        {
            JsonRow[] larger = ArrayPool<JsonRow>.Shared.Rent(_rows.Length * 2);
            _rows.AsSpan(0, _count).CopyTo(larger);
            ArrayPool<JsonRow>.Shared.Return(_rows);
            _rows = larger;
        }

        private TOKEN NextToken()
        {
            string text = json;
            int position = _position;

            // Compact text has no white space between tokens; only characters at or below the space, or beyond
            // ASCII, can be white space.
            while (position < text.Length)
            {
                char c = text[position];
                if ((c > ' ' && c < '\u0080') || !char.IsWhiteSpace(c))
                {
                    break;
                }

                position++;
            }

            _position = position;
            if (position == text.Length)
            {
                return TOKEN.NONE;
            }

            switch (text[position])
            {
                case '{':
                    return TOKEN.CURLY_OPEN;
                case '}':
                    _position++;
                    return TOKEN.CURLY_CLOSE;
                case '[':
                    return TOKEN.SQUARED_OPEN;
                case ']':
                    _position++;
                    return TOKEN.SQUARED_CLOSE;
                case ',':
                    _position++;
                    return TOKEN.COMMA;
                case ':':
                    return TOKEN.COLON;
                case '"':
                    return TOKEN.STRING;
                case '-' or (>= '0' and <= '9'):
                    return TOKEN.NUMBER;
            }

            return NextWord() switch
            {
                "false" => TOKEN.FALSE,
                "true" => TOKEN.TRUE,
                "null" => TOKEN.NULL,
                "NaN" => TOKEN.NAN,
                "Infinity" => TOKEN.INFINITY,
                _ => TOKEN.NONE,
            };
        }

        private ReadOnlySpan<char> NextWord()
        {
            string text = json;
            int start = _position;
            int position = start;
            while (position < text.Length && !IsWordBreak(text[position]))
            {
                position++;
            }

            _position = position;
            return text.AsSpan(start, position - start);
        }

        // The colon right after a member name, as compact text has it; anything else goes through NextToken.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool AtColon() => (uint)_position < (uint)json.Length && json[_position] == ':';

        // Consumes one character; at the end of the text there is nothing to consume.
        private void NextChar()
        {
            if (_position < json.Length)
            {
                _position++;
            }
        }

        /// <summary>Makes plain values from the rows: boxed numbers and booleans, texts, maps and lists.</summary>
        private readonly ref struct PlainValues(string text, JsonRow[] rows)
        {
            private static readonly object s_true = true;
            private static readonly object s_false = false;

            private readonly string _text = text;
            private readonly JsonRow[] _rows = rows;
            private readonly MemberNames _names = new();

            public object? Make(ref int index)
            {
                ref readonly JsonRow row = ref _rows[index++];
                switch (row.Kind)
                {
                    case JsonRowKind.Object:
                        // A repeated name keeps its first position and takes its last value.
                        var map = new Dictionary<string, object?>(row.Count);
                        for (int i = 0; i < row.Count; i++)
                        {
                            string name = _names.Get(_text, in _rows[index++]);
                            map[name] = Make(ref index);
                        }

                        return map;
                    case JsonRowKind.Array:
                        var list = new List<object?>(row.Count);
                        for (int i = 0; i < row.Count; i++)
                        {
                            list.Add(Make(ref index));
                        }

                        return list;
                    case JsonRowKind.String:
                        return _text.Substring(row.Start, row.Length);
                    case JsonRowKind.EscapedString:
                        return Unescape(_text.AsSpan(row.Start, row.Length));
                    case JsonRowKind.Number:
                        return ReadNumber(_text.AsSpan(row.Start, row.Length)).ToPlain();
                    case JsonRowKind.True:
                        return s_true;
                    case JsonRowKind.False:
                        return s_false;
                    case JsonRowKind.NaN:
                        return double.NaN;
                    case JsonRowKind.Infinity:
                        return double.PositiveInfinity;
                    default:
                        Debug.Assert(row.Kind == JsonRowKind.Null);
                        return null;
                }
            }
        }
    }
}
