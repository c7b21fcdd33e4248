using System.Text;

namespace ZelkJson;

internal static partial class ZelkSDKMiniJSON
{
    internal sealed partial class Parser
    {
        private string ParseString()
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
                return text[start..];
            }

            if (rest[stop] == '"')
            {
                _position = start + stop + 1;
                return text.Substring(start, stop);
            }

            return ParseEscapedString(start, start + stop);
        }

        // A member name reads as any string; names repeat from object to object, so one text serves them all.
        private string ParseMemberName()
        {
            string text = json;
            int start = _position + 1;
            if (start <= text.Length)
            {
                ReadOnlySpan<char> rest = text.AsSpan(start);
                int stop = rest.IndexOfAny('"', '\\');
                if (stop >= 0 && stop <= MaxSharedNameLength && rest[stop] == '"')
                {
                    _position = start + stop + 1;
                    ReadOnlySpan<char> name = rest[..stop];
                    ref string? shared = ref _names[NameSlot(name)];
                    if (shared is null || !name.SequenceEqual(shared))
                    {
                        shared = name.ToString();
                    }

                    return shared;
                }
            }

            return ParseString();
        }

        private static int NameSlot(ReadOnlySpan<char> name)
        {
            uint hash = 2166136261;
            foreach (char c in name)
            {
                hash = (hash ^ c) * 16777619;
            }

            return (int)(hash & (SharedNameSlots - 1));
        }

        // The slow path, from the first backslash on.
        private string ParseEscapedString(int start, int backslash)
        {
            string text = json;
            StringBuilder builder = _escaped ??= new StringBuilder();
            builder.Clear();
            builder.Append(text, start, backslash - start);
            int position = backslash;
            while (position < text.Length)
            {
                char c = text[position++];
                if (c == '"')
                {
                    break;
                }

                if (c != '\\')
                {
                    int run = text.AsSpan(position).IndexOfAny('"', '\\');
                    int end = run < 0 ? text.Length : position + run;
                    builder.Append(c).Append(text, position, end - position);
                    position = end;
                    continue;
                }

                if (position == text.Length)
                {
                    // A backslash at the very end ends the string.
                    break;
                }

                char escaped = text[position++];
                switch (escaped)
                {
                    case '"' or '\\' or '/':
                        builder.Append(escaped);
                        break;
                    case 'b':
                        builder.Append('\b');
                        break;
                    case 'f':
                        builder.Append('\f');
                        break;
                    case 'n':
                        builder.Append('\n');
                        break;
                    case 'r':
                        builder.Append('\r');
                        break;
                    case 't':
                        builder.Append('\t');
                        break;
                    case 'u':
                        builder.Append(ReadHexCodeUnit(text, position, position - 2));
                        position += 4;
                        break;
                    default:
                        // An unknown escape drops both characters.
                        break;
                }
            }

            _position = position;
            return builder.ToString();
        }

        // Four hexadecimal digits of either case make one UTF-16 code unit; a character beyond U+FFFF arrives as
        // the escapes of its two surrogates.
        private static char ReadHexCodeUnit(string text, int position, int escapeOffset)
        {
            if (text.Length - position < 4)
            {
                return JsonThrowHelper.ThrowTruncatedUnicodeEscape(escapeOffset);
            }

            int value = 0;
            for (int i = position; i < position + 4; i++)
            {
                int digit = HexDigit(text[i]);
                if (digit < 0)
                {
                    return JsonThrowHelper.ThrowBadUnicodeEscape(escapeOffset);
                }

                value = (value << 4) | digit;
            }

            return (char)value;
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
