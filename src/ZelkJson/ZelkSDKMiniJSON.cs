using System.Globalization;

namespace ZelkJson;

/// <summary>The JSON text codec of the SDK bridge: reads JSON text into plain values and writes them back.</summary>
/// <remarks>
/// Plain values are null, <see cref="bool"/>, <see cref="int"/>, <see cref="long"/>, <see cref="double"/>,
/// <see cref="string"/>, maps (<c>Dictionary&lt;string, object?&gt;</c>, in the order of first insertion) and lists
/// (<c>List&lt;object?&gt;</c>). The reader is lenient: malformed structure yields null instead of an error. The
/// writer emits compact text in printable ASCII. Both are independent of the device locale, and every call has
/// its own state, so both may run on several threads at once.
/// </remarks>
internal static partial class ZelkSDKMiniJSON
{
    /// <summary>Reads the first JSON value of the text; absent text gives null.</summary>
    /// <exception cref="FormatException">A <c>\u</c> escape is not followed by four hexadecimal digits.</exception>
    /// <exception cref="OverflowException">The text ends inside a <c>\u</c> escape.</exception>
    public static object? Deserialize(string? json) => json is null ? null : Parser.Parse(json);

    /// <summary>Writes a plain value, or any list, map, number or other value, as compact JSON text.</summary>
    public static string Serialize(object? obj) => Serializer.Serialize(obj);

    // The text form of a map key or of a value the writer knows no other way to write; numbers, dates and the
    // like in the invariant culture, so the output does not depend on the device locale.
    internal static string TextOf(object value) =>
        (value is IFormattable formattable
            ? formattable.ToString(null, CultureInfo.InvariantCulture)
            : value.ToString()) ?? string.Empty;
}
