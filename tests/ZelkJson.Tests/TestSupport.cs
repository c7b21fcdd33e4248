using System.Globalization;
using System.Text;

namespace ZelkJson.Tests;

/// <summary>A compact, kind-revealing picture of a plain value, for comparing reader output in tables.</summary>
internal static class Plain
{
    // 5 is a 32-bit integer, 5L a 64-bit one, 5d a double; texts are quoted as they are.
    public static string Show(object? value)
    {
        var text = new StringBuilder();
        Append(text, value);
        return text.ToString();
    }

    private static void Append(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case bool flag:
                text.Append(flag ? "true" : "false");
                break;
            case int number:
                text.Append(number.ToString(CultureInfo.InvariantCulture));
                break;
            case long number:
                text.Append(number.ToString(CultureInfo.InvariantCulture)).Append('L');
                break;
            case double number:
                text.Append(number.ToString("R", CultureInfo.InvariantCulture)).Append('d');
                break;
            case string s:
                text.Append('"').Append(s).Append('"');
                break;
            case Dictionary<string, object?> map:
                text.Append('{');
                bool first = true;
                foreach (KeyValuePair<string, object?> member in map)
                {
                    text.Append(first ? "" : ",").Append(member.Key).Append(':');
                    Append(text, member.Value);
                    first = false;
                }

                text.Append('}');
                break;
            case List<object?> list:
                text.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    text.Append(i > 0 ? "," : "");
                    Append(text, list[i]);
                }

                text.Append(']');
                break;
            default:
                throw new ArgumentException($"Not a plain value: {value.GetType()}");
        }
    }
}

/// <summary>Runs a test body under another current culture and puts the old one back.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(CultureInfo culture)
    {
        CultureInfo.CurrentCulture = culture;
    }

    /// <summary>
    /// A culture unlike the invariant one in every number symbol: comma decimal separator, dot grouping, a
    /// typographic minus sign and other words for not-a-number and infinity.
    /// </summary>
    public static CultureInfo CommaCulture()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        NumberFormatInfo format = culture.NumberFormat;
        format.NumberDecimalSeparator = ",";
        format.NumberGroupSeparator = ".";
        format.NegativeSign = "\u2212";
        format.PositiveSign = "\u002b\u200e";
        format.NaNSymbol = "nicht";
        format.PositiveInfinitySymbol = "\u221e";
        format.NegativeInfinitySymbol = "\u2212\u221e";
        return culture;
    }

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
