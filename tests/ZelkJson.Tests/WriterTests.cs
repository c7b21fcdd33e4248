/*
 * Pins the exact text the JSON writer produces for each kind of value, using tables of input and
 * expected output. Value, double and float tables each feed one theory, and a last test mixes
 * number types, a date and a non-text key. The number tests repeat their check inside a
 * CultureScope whose symbols differ from the invariant ones, so formatting that follows the
 * current culture shows up as a mismatch.
 */
using System.Collections;

namespace ZelkJson.Tests;

public class WriterTests
{
    /// <summary>
    /// Gold has the numeric value 0, so the expected "Gold" proves that the name is written and not
    /// the number.
    /// </summary>
    private enum Coin
    {
        Gold,
    }

    public static TheoryData<string, object?, string> ValueCases => new()
    {
        { "null", null, "null" },
        { "true", true, "true" },
        { "false", false, "false" },
        { "slash unescaped", "a/b", "\"a/b\"" },
        { "short escapes", "\b\t\n\f\r\"\\", "\"\\b\\t\\n\\f\\r\\\"\\\\\"" },
        { "printable ascii as is", " ~'<>&", "\" ~'<>&\"" },
        { "nul", "\0", "\"\\u0000\"" },
        { "vertical tab", "\u000b", "\"\\u000b\"" },
        { "unit separator", "\u001f", "\"\\u001f\"" },
        { "delete", "\u007f", "\"\\u007f\"" },
        { "e acute", "\u00e9", "\"\\u00e9\"" },
        { "beyond U+FFFF", "\ud83d\ude00", "\"\\ud83d\\ude00\"" },
        { "hex in lowercase", "\uabcd", "\"\\uabcd\"" },
        { "char", 'c', "\"c\"" },
        { "escaped char", '\u00e9', "\"\\u00e9\"" },
        { "empty list", new List<object?>(), "[]" },
        { "empty map", new Dictionary<string, object?>(), "{}" },
        {
            "map holding a list",
            new Dictionary<string, object?> { ["k"] = new List<object?> { true, null, "a/b" } },
            "{\"k\":[true,null,\"a/b\"]}"
        },
        { "array as list", new[] { 1, 2 }, "[1,2]" },
        { "non-generic list", new ArrayList { "x", 1L, 'y' }, "[\"x\",1,\"y\"]" },
        { "keys by their text", new SortedList { [2] = "b", [1] = "a" }, "{\"1\":\"a\",\"2\":\"b\"}" },
        { "escaped key", new Dictionary<string, object?> { ["\"q\"\n"] = 1 }, "{\"\\\"q\\\"\\n\":1}" },
        { "sbyte", (sbyte)-128, "-128" },
        { "byte", (byte)255, "255" },
        { "short", (short)-32768, "-32768" },
        { "ushort", (ushort)65535, "65535" },
        { "int", int.MinValue, "-2147483648" },
        { "uint", uint.MaxValue, "4294967295" },
        { "long", long.MinValue, "-9223372036854775808" },
        { "ulong", ulong.MaxValue, "18446744073709551615" },
        { "decimal as double", 0.1m, "0.1" },
        { "decimal beyond double digits", 1.2345678901234567890123m, "1.2345678901234567" },
        { "enum by name", Coin.Gold, "\"Gold\"" },
        { "other by its text", new Uri("https://host/a b"), "\"https://host/a b\"" },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Writes_values_compactly(string name, object? value, string expected)
    {
        // The name only labels the case in the test output; the discard marks it as used.
        _ = name;
        Assert.Equal(expected, ZelkSDKMiniJSON.Serialize(value));
    }

    /// <summary>
    /// The expected texts have 15 significant digits where those read back to the same double, and
    /// 17 otherwise: 123456789012345.6 needs more than 15 and becomes 123456789012345.59. Exponents
    /// start at 1E+15 and below 0.0001. A shortest-digits format would fail here, as it gives
    /// 5E-324 for double.Epsilon.
    /// </summary>
    public static TheoryData<double, string> DoubleCases => new()
    {
        { 1.0, "1" },
        { -1.5, "-1.5" },
        { 0.1, "0.1" },
        { 0.1 + 0.2, "0.30000000000000004" },
        { 1e14, "100000000000000" },
        { 123456789012345.6, "123456789012345.59" },
        { 1e15, "1E+15" },
        { 1.5e15, "1.5E+15" },
        { 1e20, "1E+20" },
        { 0.0001, "0.0001" },
        { 0.00001, "1E-05" },
        { -2.5e-7, "-2.5E-07" },
        { 1e100, "1E+100" },
        { double.MaxValue, "1.7976931348623157E+308" },
        { double.Epsilon, "4.94065645841247E-324" },
        { 0.0, "0" },
        { double.NaN, "NaN" },
        { double.PositiveInfinity, "Infinity" },
        { double.NegativeInfinity, "-Infinity" },
    };

    [Theory]
    [MemberData(nameof(DoubleCases))]
    public void Writes_doubles_as_round_trip_text(double value, string expected)
    {
        Assert.Equal(expected, ZelkSDKMiniJSON.Serialize(value));

        // From here to the end of the method the decimal separator is a comma; disposal restores
        // the old culture even when the assertion throws.
        using var culture = new CultureScope(CultureScope.CommaCulture());
        Assert.Equal(expected, ZelkSDKMiniJSON.Serialize(value));
    }

    /// <summary>
    /// Floats follow the same pattern with 7 digits, or 9 when 7 do not read back, as for 1f / 3f.
    /// They must be formatted as floats: widened to double first, 0.1f would come out as
    /// 0.10000000149011612.
    /// </summary>
    public static TheoryData<float, string> FloatCases => new()
    {
        { 0.1f, "0.1" },
        { 1f / 3f, "0.333333343" },
        { 16777216f, "16777216" },
        { 1e20f, "1E+20" },
        { float.MaxValue, "3.40282347E+38" },
        { -1.5e-7f, "-1.5E-07" },
        { float.NaN, "NaN" },
        { float.NegativeInfinity, "-Infinity" },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void Writes_floats_as_round_trip_text(float value, string expected)
    {
        Assert.Equal(expected, ZelkSDKMiniJSON.Serialize(value));

        using var culture = new CultureScope(CultureScope.CommaCulture());
        Assert.Equal(expected, ZelkSDKMiniJSON.Serialize(value));
    }

    [Fact]
    public void Writes_independently_of_the_culture()
    {
        using var culture = new CultureScope(CultureScope.CommaCulture());
        // Negative int, double, float, decimal and long values each put the culture's minus sign
        // to the test, and the fractions its comma.
        var value = new Dictionary<string, object?>
        {
            ["n"] = new List<object?> { -1, -1.5, -2.5f, -0.5m, -7L },
            ["date"] = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc),
        };
        // A double key has to be turned into text as well, and with the current culture it would
        // read 1,5.
        var keyed = new SortedList { [1.5] = "x" };

        Assert.Equal("{\"n\":[-1,-1.5,-2.5,-0.5,-7],\"date\":\"01/02/2024 03:04:05\"}", ZelkSDKMiniJSON.Serialize(value));
        Assert.Equal("{\"1.5\":\"x\"}", ZelkSDKMiniJSON.Serialize(keyed));
    }
}
