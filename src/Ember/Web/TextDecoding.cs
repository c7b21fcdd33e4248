using System.Text;

namespace Ember.Web;

/// <summary>Turns a body into text: by the charset the answer names, else as UTF-8, without a leading byte-order mark.</summary>
internal static class TextDecoding
{
    /// <summary>The encoding the answer's content type names, or null when it names none or an unknown one.</summary>
    public static Encoding? CharsetOf(HttpResponseMessage response)
    {
        var name = response.Content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The body as text in <paramref name="charset"/>, UTF-8 when null.</summary>
    public static string Decode(byte[] body, Encoding? charset)
    {
        var encoding = charset ?? Encoding.UTF8;
        var preamble = encoding.Preamble;
        var span = body.AsSpan();
        if (preamble.Length > 0 && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }

        return encoding.GetString(span);
    }
}
