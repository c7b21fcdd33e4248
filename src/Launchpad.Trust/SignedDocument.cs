using System.Security.Cryptography;

namespace Launchpad.Trust;

/// <summary>A signed document as it travels: the base64 of its content, a dot, the base64 of its signature.</summary>
internal readonly record struct SignedDocument(byte[] Content, byte[] Signature)
{
    public static string Seal(byte[] content, ECDsa key) =>
        Convert.ToBase64String(content) + "." + Convert.ToBase64String(TrustKey.Sign(key, content));

    /// <summary>Splits <paramref name="text"/> into content and signature; nothing is checked against a key yet.</summary>
    /// <exception cref="InvalidDataException">It is longer than <paramref name="maxLength"/> or not of the form.</exception>
    public static SignedDocument Parse(string text, int maxLength, string what)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > maxLength)
        {
            throw new InvalidDataException($"The {what} is {text.Length} characters long, more than the {maxLength} taken; it is refused.");
        }

        var dot = text.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || text.IndexOf('.', dot + 1) >= 0
            || !TryBase64(text.AsSpan(0, dot), out var content)
            || !TryBase64(text.AsSpan(dot + 1), out var signature) || signature.Length != TrustKey.SignatureBytes)
        {
            throw new InvalidDataException($"The {what} is not a signed document (base64 content, a dot, a base64 P-256 signature); it is refused.");
        }

        return new SignedDocument(content, signature);
    }

    public bool IsSignedBy(ECDsa key) => TrustKey.Holds(key, Content, Signature);

    /// <summary>Strict base64: the decoded bytes must encode back to the same text, so one document has one text.</summary>
    private static bool TryBase64(ReadOnlySpan<char> text, out byte[] bytes)
    {
        var buffer = new byte[(text.Length * 3 / 4) + 3];
        if (Convert.TryFromBase64Chars(text, buffer, out var written)
            && Convert.ToBase64String(buffer, 0, written).AsSpan().SequenceEqual(text))
        {
            bytes = buffer[..written];
            return true;
        }

        bytes = [];
        return false;
    }
}
