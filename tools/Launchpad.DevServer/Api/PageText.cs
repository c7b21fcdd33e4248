using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Launchpad.DevServer.Api;

/// <summary>Text from outside (reports, notes, names) as HTML that shows what it holds: encoded, and with invisible characters made visible.</summary>
/// <remarks>
/// A right-to-left override or a zero-width character in a report would otherwise reorder or hide what a reader
/// sees on the page (an entity such as "&amp;#x202E;" still acts in the browser). Such characters are shown as a
/// marked code point instead: bidirectional controls, zero-width and other format characters, controls other than
/// tab and line feed, line and paragraph separators, and unpaired surrogates.
/// </remarks>
internal static class PageText
{
    public static string Encode(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        if (!text.Any(IsSuspect))
        {
            return HtmlEncoder.Default.Encode(text);
        }

        var page = new StringBuilder(text.Length + 32);
        var plain = new StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var paired = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (paired)
            {
                var rune = new Rune(c, text[i + 1]);
                if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.PrivateUse)
                {
                    Flush();
                    Mark(rune.Value);
                }
                else
                {
                    plain.Append(c).Append(text[i + 1]);
                }

                i++;
                continue;
            }

            if (IsSuspect(c))
            {
                Flush();
                Mark(c);
            }
            else
            {
                plain.Append(c);
            }
        }

        Flush();
        return page.ToString();

        void Flush()
        {
            page.Append(HtmlEncoder.Default.Encode(plain.ToString()));
            plain.Clear();
        }

        void Mark(int codePoint) =>
            page.Append(CultureInfo.InvariantCulture, $"<span class=\"invisible\" title=\"an invisible or direction-changing character\">[U+{codePoint:X4}]</span>");
    }

    private static bool IsSuspect(char c) =>
        c is not ('\n' or '\t') && (char.IsControl(c) || char.IsSurrogate(c)
            || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse);
}
