using System.Globalization;
using System.Text;

namespace Ember.Logging;

/// <summary>Makes outside text (an error page, a server's answer) safe for a log line, a message or a report.</summary>
public static class LogText
{
    /// <summary>
    /// <paramref name="text"/> with its control characters written as escapes (\n, \r, \t, \u001B...) and cut after
    /// <paramref name="maxLength"/> characters, with a note of the whole length.
    /// </summary>
    /// <remarks>A line of the log stays one line, and a terminal that shows it takes no orders from a server.</remarks>
    public static string Excerpt(string? text, int maxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var builder = new StringBuilder(Math.Min(text.Length, maxLength) + 16);
        var taken = 0;
        for (; taken < text.Length && builder.Length < maxLength; taken++)
        {
            var c = text[taken];
            switch (c)
            {
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                case var _ when char.IsControl(c) || c is '\u2028' or '\u2029':
                    builder.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
                default: builder.Append(c); break;
            }
        }

        return taken < text.Length || builder.Length > maxLength ? Cut(builder.ToString(), maxLength, text.Length) : builder.ToString();
    }

    /// <summary><paramref name="text"/> cut after <paramref name="maxLength"/> characters, with a note of the whole length; control characters stay.</summary>
    public static string Cut(string text, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        return text.Length <= maxLength ? text : Cut(text, maxLength, text.Length);
    }

    private static string Cut(string text, int maxLength, int originalLength)
    {
        var keep = Math.Min(maxLength, text.Length);
        // Never split a surrogate pair: half a character is not text.
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1]))
        {
            keep--;
        }

        return string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, keep)}... (cut: {originalLength} characters in all)");
    }
}
