using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace ZelkJson;

internal static partial class ZelkSDKMiniJSON
{
    /// <summary>One reading pass over one text, with one character of look-ahead.</summary>
    /// <remarks>
    /// Lenient: commas are optional, a container the reader cannot make sense of yields null and its enclosing
    /// container reads on from where it stopped, and the text after the first value is never looked at. Only a
    /// malformed <c>\u</c> escape raises an error.
    /// </remarks>
    internal sealed partial class Parser : IDisposable
    {
        // Containers nest at most this deep; a deeper one makes the whole read null, so a hostile text can neither
        // exhaust the stack nor have its inner members read as members of the levels above.
        internal const int MaxDepth = 512;

        // Member names up to this length are shared through a small table of this many slots.
        private const int MaxSharedNameLength = 32;
        private const int SharedNameSlots = 64;

        // The word-break characters below U+0080; white space above it is left to char.IsWhiteSpace.
        private static readonly bool[] s_asciiWordBreaks = CreateAsciiWordBreaks();

        // The text and the read position stand in for a character stream: same look-ahead, no per-character calls.
        private string json;
        private int _position;
        private int _depth;
        private bool _tooDeep;

        // The value of the last non-finite word (NaN, Infinity) that NextToken met.
        private double _nonFinite;

        // The members and elements of the containers being read, innermost last; each container is made at its
        // close, at its final size.
        private ScratchStack<KeyValuePair<string, object?>> _members = new();
        private ScratchStack<object?> _elements = new();
        private string?[] _names = new string?[SharedNameSlots];
        private StringBuilder? _escaped;

        private Parser(string jsonString)
        {
            json = jsonString;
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
            NON_FINITE = 12,
        }

        /// <summary>Reads the first JSON value of the text as a plain value.</summary>
        /// <exception cref="FormatException">A <c>\u</c> escape is not followed by four hexadecimal digits.</exception>
        /// <exception cref="OverflowException">The text ends inside a <c>\u</c> escape.</exception>
        public static object? Parse(string jsonString) => Parse<PlainValues>(jsonString);

        /// <summary>Reads the first JSON value of the text, making every value with the given factory.</summary>
        internal static object? Parse<TFactory>(string jsonString)
            where TFactory : struct, IJsonValueFactory
        {
            using var parser = new Parser(jsonString);
            object? value = parser.ParseValue<TFactory>();
            return parser._tooDeep ? null : value;
        }

        /// <summary>Tells whether the character ends a word: white space, a brace, a bracket, a comma, a colon or a quote.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool IsWordBreak(char c) => c < 128 ? s_asciiWordBreaks[c] : char.IsWhiteSpace(c);

        /// <summary>Releases the text and the scratch space; the pass reads nothing afterwards.</summary>
        public void Dispose()
        {
            json = string.Empty;
            _position = 0;
            _members.Dispose();
            _elements.Dispose();
            _names = [];
            _escaped = null;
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

        private object? ParseValue<TFactory>()
            where TFactory : struct, IJsonValueFactory =>
            ParseByToken<TFactory>(NextToken());

        private object? ParseByToken<TFactory>(TOKEN token)
            where TFactory : struct, IJsonValueFactory =>
            token switch
            {
                TOKEN.CURLY_OPEN => ParseObject<TFactory>(),
                TOKEN.SQUARED_OPEN => ParseArray<TFactory>(),
                TOKEN.STRING => TFactory.FromString(ParseString()),
                TOKEN.NUMBER => ParseNumber<TFactory>(),
                TOKEN.TRUE => TFactory.FromBoolean(true),
                TOKEN.FALSE => TFactory.FromBoolean(false),
                TOKEN.NON_FINITE => TFactory.FromDouble(_nonFinite),
                _ => null,
            };

        private object? ParseObject<TFactory>()
            where TFactory : struct, IJsonValueFactory
        {
            if (_depth == MaxDepth)
            {
                _tooDeep = true;
                return null;
            }

            _depth++;
            int frame = _members.Count;
            object? result = ParseMembers<TFactory>(frame);
            _members.Truncate(frame);
            _depth--;
            return result;
        }

        private object? ParseMembers<TFactory>(int frame)
            where TFactory : struct, IJsonValueFactory
        {
            NextChar();
            while (true)
            {
                switch (NextToken())
                {
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.NONE or TOKEN.NON_FINITE:
                        return null;
                    case TOKEN.CURLY_CLOSE:
                        return TFactory.CreateObject(_members.From(frame));
                    default:
                        string name = ParseMemberName();
                        if (NextToken() != TOKEN.COLON)
                        {
                            return null;
                        }

                        NextChar();
                        object? value = ParseValue<TFactory>();
                        if (_tooDeep)
                        {
                            return null;
                        }

                        _members.Push(new KeyValuePair<string, object?>(name, value));
                        break;
                }
            }
        }

        private object? ParseArray<TFactory>()
            where TFactory : struct, IJsonValueFactory
        {
            if (_depth == MaxDepth)
            {
                _tooDeep = true;
                return null;
            }

            _depth++;
            int frame = _elements.Count;
            object? result = ParseElements<TFactory>(frame);
            _elements.Truncate(frame);
            _depth--;
            return result;
        }

        private object? ParseElements<TFactory>(int frame)
            where TFactory : struct, IJsonValueFactory
        {
            NextChar();
            while (true)
            {
                TOKEN token = NextToken();
                switch (token)
                {
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.NONE:
                        return null;
                    case TOKEN.SQUARED_CLOSE:
                        return TFactory.CreateArray(_elements.From(frame));
                    case TOKEN.COLON:
                        // The tokenizer leaves a colon in place, so reading on would find it forever.
                        return null;
                    default:
                        object? element = ParseByToken<TFactory>(token);
                        if (_tooDeep)
                        {
                            return null;
                        }

                        _elements.Push(element);
                        break;
                }
            }
        }

        private TOKEN NextToken()
        {
            EatWhitespace();
            if (_position == json.Length)
            {
                return TOKEN.NONE;
            }

            switch (PeekChar())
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

            switch (NextWord())
            {
                case "false":
                    return TOKEN.FALSE;
                case "true":
                    return TOKEN.TRUE;
                case "null":
                    return TOKEN.NULL;
                case "NaN":
                    _nonFinite = double.NaN;
                    return TOKEN.NON_FINITE;
                case "Infinity":
                    _nonFinite = double.PositiveInfinity;
                    return TOKEN.NON_FINITE;
                default:
                    return TOKEN.NONE;
            }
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

        private void EatWhitespace()
        {
            string text = json;
            int position = _position;
            while (position < text.Length && char.IsWhiteSpace(text[position]))
            {
                position++;
            }

            _position = position;
        }

        private char PeekChar()
        {
            Debug.Assert(_position < json.Length);
            return json[_position];
        }

        // Consumes one character; at the end of the text there is nothing to consume.
        private void NextChar()
        {
            if (_position < json.Length)
            {
                _position++;
            }
        }

        /// <summary>Makes plain values: boxed numbers and booleans, texts, maps and lists.</summary>
        private readonly struct PlainValues : IJsonValueFactory
        {
            private static readonly object s_true = true;
            private static readonly object s_false = false;

            public static object CreateObject(ReadOnlySpan<KeyValuePair<string, object?>> members)
            {
                var map = new Dictionary<string, object?>(members.Length);
                foreach (KeyValuePair<string, object?> member in members)
                {
                    map[member.Key] = member.Value;
                }

                return map;
            }

            public static object CreateArray(ReadOnlySpan<object?> elements)
            {
                var list = new List<object?>(elements.Length);
                list.AddRange(elements);
                return list;
            }

            public static object FromString(string value) => value;

            public static object FromInt(int value) => value;

            public static object FromLong(long value) => value;

            public static object FromDouble(double value) => value;

            public static object FromUnreadNumber(string word, bool isDouble) => isDouble ? FromDouble(0.0) : FromLong(0);

            public static object FromBoolean(bool value) => value ? s_true : s_false;
        }
    }
}
