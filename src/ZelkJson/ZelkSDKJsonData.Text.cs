using System.Globalization;

namespace ZelkJson;

internal sealed partial class ZelkSDKJsonData
{
    /// <summary>Writes the value as compact JSON text, anew on every call.</summary>
    /// <remarks>
    /// The text is that of <see cref="ZelkSDKMiniJSON.Serialize"/> on <see cref="ToObject()"/>: members in slot
    /// order, a value without a kind and an absent text as null. It is written straight from the nodes.
    /// </remarks>
    public string ToJson()
    {
        var builder = new JsonTextBuilder();
        try
        {
            WriteJson(this, ref builder);
            return builder.ToString();
        }
        finally
        {
            builder.Dispose();
        }
    }

    /// <summary>Builds the plain value that this value stands for, recursively.</summary>
    internal object? ToObject() => ToObject(this);

    /// <summary>The display text: the text itself, the number, "True" or "False", or a word for the other kinds.</summary>
    /// <remarks>A double shows up to 15 significant digits with the device locale's decimal separator.</remarks>
    public override string? ToString() => type switch
    {
        ZelkSDKJsonType.Object => "JsonData object",
        ZelkSDKJsonType.Array => "JsonData array",
        ZelkSDKJsonType.String => inst_string,
        ZelkSDKJsonType.Int => inst_int.ToString(CultureInfo.InvariantCulture),
        ZelkSDKJsonType.Long => inst_long.ToString(CultureInfo.InvariantCulture),
        ZelkSDKJsonType.Double => DisplayDouble(inst_double),
        ZelkSDKJsonType.Boolean => inst_boolean ? "True" : "False",
        _ => "Uninitialized JsonData",
    };

    /// <summary>Reads the first JSON value of the text into JSON values; null when the text holds none.</summary>
    /// <remarks>Gives the same value as wrapping <see cref="ZelkSDKMiniJSON.Parser.Parse"/>, without the plain values in between.</remarks>
    internal static ZelkSDKJsonData? Parse(string json)
    {
        if (ZelkSDKMiniJSON.Parser.ReadTape(json) is not { } tape)
        {
            return null;
        }

        // Held while the first value is made, so that a value of no container gives the rows back at once.
        tape.Hold();
        ZelkSDKJsonData? data = FromTape(tape, 0);
        tape.Release();
        return data;
    }

    private static object? ToObject(ZelkSDKJsonData? data)
    {
        if (data is null)
        {
            return null;
        }

        switch (data.type)
        {
            case ZelkSDKJsonType.Object:
                data.EnsureMade();
                var map = new Dictionary<string, object?>(data.MemberCount());
                if (data.inst_object is { } members)
                {
                    foreach (KeyValuePair<string, ZelkSDKJsonData?> member in members)
                    {
                        map[member.Key] = ToObject(member.Value);
                    }
                }
                else
                {
                    foreach (KeyValuePair<string, ZelkSDKJsonData?> member in data.object_list!)
                    {
                        map[member.Key] = ToObject(member.Value);
                    }
                }

                return map;
            case ZelkSDKJsonType.Array:
                List<ZelkSDKJsonData?> elements = data.ArrayElements();
                var list = new List<object?>(elements.Count);
                foreach (ZelkSDKJsonData? element in elements)
                {
                    list.Add(ToObject(element));
                }

                return list;
            case ZelkSDKJsonType.String:
                return data.inst_string;
            case ZelkSDKJsonType.Int:
                return data.inst_int;
            case ZelkSDKJsonType.Long:
                return data.inst_long;
            case ZelkSDKJsonType.Double:
                return data.inst_double;
            case ZelkSDKJsonType.Boolean:
                return data.inst_boolean;
            default:
                return null;
        }
    }

    private static void WriteJson(ZelkSDKJsonData? data, ref JsonTextBuilder builder)
    {
        if (data is null)
        {
            builder.Append("null");
            return;
        }

        switch (data.type)
        {
            case ZelkSDKJsonType.Object:
                builder.Append('{');
                data.EnsureMade();
                bool first = true;
                if (data.inst_object is { } members)
                {
                    foreach (KeyValuePair<string, ZelkSDKJsonData?> member in members)
                    {
                        WriteMember(member, ref first, ref builder);
                    }
                }
                else
                {
                    foreach (KeyValuePair<string, ZelkSDKJsonData?> member in data.object_list!)
                    {
                        WriteMember(member, ref first, ref builder);
                    }
                }

                builder.Append('}');
                break;
            case ZelkSDKJsonType.Array:
                builder.Append('[');
                List<ZelkSDKJsonData?> elements = data.ArrayElements();
                for (int i = 0; i < elements.Count; i++)
                {
                    if (i > 0)
                    {
                        builder.Append(',');
                    }

                    WriteJson(elements[i], ref builder);
                }

                builder.Append(']');
                break;
            case ZelkSDKJsonType.String when data.inst_string is not null:
                builder.AppendQuoted(data.inst_string);
                break;
            case ZelkSDKJsonType.Int:
                builder.AppendInteger(data.inst_int);
                break;
            case ZelkSDKJsonType.Long:
                builder.AppendInteger(data.inst_long);
                break;
            case ZelkSDKJsonType.Double:
                builder.AppendDouble(data.inst_double);
                break;
            case ZelkSDKJsonType.Boolean:
                builder.Append(data.inst_boolean ? "true" : "false");
                break;
            default:
                builder.Append("null");
                break;
        }
    }

    private static void WriteMember(KeyValuePair<string, ZelkSDKJsonData?> member, ref bool first, ref JsonTextBuilder builder)
    {
        if (!first)
        {
            builder.Append(',');
        }

        first = false;
        builder.AppendQuoted(member.Key);
        builder.Append(':');
        WriteJson(member.Value, ref builder);
    }

    // General notation with up to 15 significant digits, no round-trip retry. Only the decimal separator follows
    // the device locale; the minus sign and the exponent stay as they are everywhere else in this codec.
    private static string DisplayDouble(double value)
    {
        string text = value.ToString("G15", CultureInfo.InvariantCulture);
        string separator = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
        return separator == "." || !double.IsFinite(value) ? text : text.Replace(".", separator, StringComparison.Ordinal);
    }

}
