using System.Buffers;

namespace ZelkJson;

internal static partial class ZelkSDKMiniJSON
{
    internal sealed partial class Parser
    {
        // Lengths of decoded text built on the stack rather than on a pooled array.
        private const int StackTextLength = 256;

        /// <summary>Decodes the characters of a string whose escapes the reader has checked.</summary>
        /// <remarks>
        /// An unknown escape drops both its characters; a backslash at the very end is dropped; <c>\u</c> and four
        /// hexadecimal digits give one UTF-16 code unit, so a character beyond U+FFFF arrives as two such escapes.
        /// </remarks>
        internal static string Unescape(ReadOnlySpan<char> chars)
        {
            char[]? rented = null;
            Span<char> decoded = chars.Length <= StackTextLength
                ? stackalloc char[StackTextLength]
                : rented = ArrayPool<char>.Shared.Rent(chars.Length);
            int length = 0;
            int position = 0;
            while (position < chars.Length)
            {
                int run = chars[position..].IndexOf('\\');
                if (run < 0)
                {
                    run = chars.Length - position;
                }

                chars.Slice(position, run).CopyTo(decoded[length..]);
                length += run;
                position += run + 1;
                if (position >= chars.Length)
                {
                    // The text ran out (a backslash at the very end ends the string).
                    break;
                }

                char escaped = chars[position++];
                switch (escaped)
                {
                    case '"' or '\\' or '/':
                        decoded[length++] = escaped;
                        break;
                    case 'b':
                        decoded[length++] = '\b';
                        break;
                    case 'f':
                        decoded[length++] = '\f';
                        break;
                    case 'n':
                        decoded[length++] = '\n';
                        break;
                    case 'r':
                        decoded[length++] = '\r';
                        break;
                    case 't':
                        decoded[length++] = '\t';
                        break;
                    case 'u':
                        decoded[length++] = (char)((HexDigit(chars[position]) << 12) | (HexDigit(chars[position + 1]) << 8) |
                            (HexDigit(chars[position + 2]) << 4) | HexDigit(chars[position + 3]));
                        position += 4;
                        break;
                    default:
                        // An unknown escape drops both characters.
                        break;
                }
            }

            string text = new(decoded[..length]);
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }

            return text;
        }

        // A string, or a member name, which reads the same way: one character is skipped first (the opening quote
        // when the text is well formed), and the string runs to an unescaped quote or to the end of the text.
        private void ParseString()
        {
            NextChar();
            string text = json;
            int start = _position;
            ReadOnlySpan<char> rest = text.AsSpan(start);
            int stop = rest.IndexOfAny('"', '\\');
            if (stop < 0)
            {
                // Cut short by the end of the text: what was read so far.
                _position = text.Length;
                Push(JsonRow.Span(JsonRowKind.String, start, text.Length - start));
                return;
            }

            if (rest[stop] == '"')
            {
                _position = start + stop + 1;
                Push(JsonRow.Span(JsonRowKind.String, start, stop));
                return;
            }

            int end = CheckEscapes(start + stop);
            Push(JsonRow.Span(JsonRowKind.EscapedString, start, end - start));
        }

        // Checks every escape from the first backslash on, so that making the text later cannot fail; gives where the
        // string's characters end (its closing quote, or the end of the text) and moves past the closing quote.
        private int CheckEscapes(int backslash)
        {
            string text = json;
            int position = backslash;
            while (position < text.Length)
            {
                char c = text[position++];
                if (c == '"')
                {
                    _position = position;
                    return position - 1;
                }

                if (c != '\\')
                {
                    int run = text.AsSpan(position).IndexOfAny('"', '\\');
                    position = run < 0 ? text.Length : position + run;
                    continue;
                }

                if (position == text.Length)
                {
                    // A backslash at the very end ends the string.
                    break;
                }

                if (text[position++] == 'u')
                {
                    CheckHexCodeUnit(text, position, position - 2);
                    position += 4;
                }
            }

            _position = text.Length;
            return text.Length;
        }

        // Four hexadecimal digits of either case make one UTF-16 code unit.
        private static void CheckHexCodeUnit(string text, int position, int escapeOffset)
        {
            if (text.Length - position < 4)
            {
                JsonThrowHelper.ThrowTruncatedUnicodeEscape(escapeOffset);
            }

            for (int i = position; i < position + 4; i++)
            {
                if (HexDigit(text[i]) < 0)
                {
                    JsonThrowHelper.ThrowBadUnicodeEscape(escapeOffset);
                }
            }
        }

        private static int HexDigit(char c) => c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
    }
}
