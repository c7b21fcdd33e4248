namespace ZelkJson;

/// <summary>Turns JSON text into JSON values.</summary>
internal static class ZelkSDKJsonMapper
{
    /// <summary>
    /// Reads the first JSON value of the text; null for absent text and for text that yields no value (empty,
    /// the word null, a malformed container).
    /// </summary>
    /// <exception cref="FormatException">A <c>\u</c> escape is not followed by four hexadecimal digits.</exception>
    /// <exception cref="OverflowException">The text ends inside a <c>\u</c> escape.</exception>
    public static ZelkSDKJsonData? ToObject(string? json) => json is null ? null : ZelkSDKJsonData.Parse(json);
}
