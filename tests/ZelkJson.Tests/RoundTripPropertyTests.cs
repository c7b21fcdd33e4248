/*
 * Checks a JSON reader and writer by making independent paths agree on generated or truncated
 * input, not by listing expected output. Private generators build plain values, texts and digit
 * strings from a seeded Random, so a failing case comes back on the next run. One test writes a
 * value, reads it and writes it again; another compares decimals with double.Parse; the last runs
 * the plain reader and the mapper over the same prefixes and compares their outcomes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ZelkJson.Tests;

public class RoundTripPropertyTests
{
    private const int Seed = 20_240_611;
    private const int Cases = 400;

    // Code units a generated text draws from: printable ASCII, the characters the writer escapes, controls,
    // Latin and CJK letters, a surrogate pair and the line separators.
    private const string TextPool =
        "abcXYZ019 -_/.:,{}[]\"\\\b\f\n\r\t\u0000\u0001\u001f\u007f\u0085\u00a0\u00e9\u00ff\u2028\u4e2d\ud83d\ude00\ufeff";

    [Fact]
    public void Writing_is_stable_through_a_read_and_always_strict_json()
    {
        var random = new Random(Seed);
        for (int i = 0; i < Cases; i++)
        {
            object? value = NextValue(random, depth: 0);
            string written = ZelkSDKMiniJSON.Serialize(value);

            // Texts are compared, not values, because a read may change the type: the double 1.0
            // is written as 1, which has no mark of a double left.
            Assert.Equal(written, ZelkSDKMiniJSON.Serialize(ZelkSDKMiniJSON.Deserialize(written)));
            // Parse throws on anything outside strict JSON, so the empty body is the whole check.
            using (JsonDocument.Parse(written))
            {
            }

            // The JSON value writes the same text, whether wrapped from the plain value or read from the text.
            Assert.Equal(written, ZelkSDKJsonMapper.ToObject(written)?.ToJson() ?? "null");
            if (value is not null)
            {
                Assert.Equal(written, new ZelkSDKJsonData(value).ToJson());
            }
        }
    }

    [Fact]
    public void Reads_short_decimals_as_the_full_parse_does()
    {
        var random = new Random(Seed);
        for (int i = 0; i < Cases * 10; i++)
        {
            string digits = NextDigits(random, random.Next(1, 18));
            string sign = random.Next(2) == 0 ? "-" : "";

            // A number starts with a digit or a minus; only a signed word may have nothing before its point.
            int point = random.Next(sign.Length == 0 ? 1 : 0, digits.Length + 1);
            // With digits 407 and a minus, point 0 gives -.407 and point 3 gives -407., so both a
            // missing whole part and a missing fraction are covered.
            string word = sign + digits[..point] + "." + digits[point..];

            double expected = double.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);
            object? read = ZelkSDKMiniJSON.Deserialize(word);

            // Comparing bits catches an error in the last place and tells -0.0 from 0.0, which
            // compare equal as doubles. IsType also demands a double for a word like 12. that has
            // no fraction.
            Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(Assert.IsType<double>(read)));
        }
    }

    public static TheoryData<string> SampleTexts => new()
    {
        "{\"status\":0,\"message\":\"ok\",\"data\":{\"token\":\"t\\u00e9\\\"x\",\"list\":[1,-2.5e3,true,null,{}],\"n\":-7}}",
        "[{\"a\":[1,2,[3,{\"b\":\"\\\\\"}]]},false,\"\\/\",9223372036854775808,1.5E+20]",
        "{\"a\":1,,\"a\":2 \"b\" : [1 2 ,],\"c\":tru}",
        "[1,[2,x],3,{\"k\":}]",
        "  {\"\u4e2d\":\"\ud83d\ude00\\ud83d\\ude00\",\"q\":\"\\q\"}  tail",
    };

    [Theory]
    [MemberData(nameof(SampleTexts))]
    public void Every_prefix_reads_the_same_through_the_mapper_and_the_plain_values(string text)
    {
        // Both ends count: the empty text and the full one are read too, so 18 characters give 19
        // prefixes, with cuts inside escapes, numbers and literals.
        for (int length = 0; length <= text.Length; length++)
        {
            string prefix = text[..length];

            string plain = Outcome(() =>
            {
                object? read = ZelkSDKMiniJSON.Parser.Parse(prefix);
                return read is null ? "no value" : new ZelkSDKJsonData(read).ToJson();
            });
            string mapped = Outcome(() => ZelkSDKJsonMapper.ToObject(prefix)?.ToJson() ?? "no value");

            Assert.True(plain == mapped, $"prefix {length}: plain {plain}, mapped {mapped}");
            Assert.DoesNotContain(nameof(InvalidOperationException), mapped);
        }
    }

    /// <summary>
    /// Turns a read into comparable text: its result, or the type name of a format or overflow
    /// error. Any other exception passes through and fails the test.
    /// </summary>
    private static string Outcome(Func<string> read)
    {
        try
        {
            return read();
        }
        catch (Exception error) when (error is FormatException or OverflowException)
        {
            return error.GetType().Name;
        }
    }

    private static object? NextValue(Random random, int depth)
    {
        // From depth 4 on only cases 0 to 5, the scalars, can be drawn, which ends the recursion
        // after at most four nested containers.
        switch (random.Next(depth >= 4 ? 6 : 8))
        {
            case 0:
                return null;
            case 1:
                return random.Next(2) == 0;
            case 2:
                return random.Next(3) == 0 ? random.Next(-100, 100) : random.Next(int.MinValue, int.MaxValue);
            case 3:
                // NextInt64 is never negative, so the second form covers -1 down to long.MinValue
                // + 1 without overflow.
                return random.Next(2) == 0 ? random.NextInt64() : -random.NextInt64() - 1;
            case 4:
                return NextDouble(random);
            case 5:
                return NextText(random);
            case 6:
                var list = new List<object?>();
                for (int n = random.Next(6); n > 0; n--)
                {
                    list.Add(NextValue(random, depth + 1));
                }

                return list;
            default:
                var map = new Dictionary<string, object?>();
                for (int n = random.Next(6); n > 0; n--)
                {
                    // The indexer lets a repeated key overwrite the earlier value where Add would
                    // throw, so the map may end up with fewer than n members.
                    map[NextText(random)] = NextValue(random, depth + 1);
                }

                return map;
        }
    }

    private static double NextDouble(Random random)
    {
        // The arms give raw bit patterns, values with up to three decimals, one digit times a
        // power of ten, and a wide span of magnitudes. None is negative; the sign is drawn on
        // return.
        double value = random.Next(4) switch
        {
            0 => BitConverter.Int64BitsToDouble(random.NextInt64()),
            1 => Math.Round(random.NextDouble() * 1000, random.Next(0, 4)),
            2 => Math.Pow(10, random.Next(-12, 25)) * random.Next(1, 10),
            _ => random.NextDouble() * Math.Pow(10, random.Next(-300, 300)),
        };

        // Not-a-number and the infinities have no JSON form. Negative zero is written as -0 and reads back as
        // the integer 0, which writes as 0: the sign of zero does not survive the text.
        return !double.IsFinite(value) || value == 0 ? 0.0 : random.Next(2) == 0 ? value : -value;
    }

    private static string NextText(Random random)
    {
        var text = new StringBuilder();
        for (int n = random.Next(10); n > 0; n--)
        {
            // Draws single code units, so the surrogate pair can be split and leave a lone half in
            // the text.
            text.Append(TextPool[random.Next(TextPool.Length)]);
        }

        return text.ToString();
    }

    private static string NextDigits(Random random, int count)
    {
        var digits = new StringBuilder();
        for (int n = 0; n < count; n++)
        {
            digits.Append((char)('0' + random.Next(10)));
        }

        return digits.ToString();
    }
}
