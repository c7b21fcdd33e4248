using System.Text;

namespace ZelkJson.Tests;

public class ReaderTests
{
    /// <summary>
    /// A failed inner container becomes null, and the outer one reads on from where the inner
    /// stopped. In [1,[2,x],3] the inner array gives up at x, the next bracket then closes the
    /// outer array, and the 3 is left as trailing text: [1,null]. The Mongolian vowel separator is
    /// no white space, so it joins the 1 into one number word that does not read, hence 0L.
    /// </summary>
    public static TheoryData<string, string> StructureCases => new()
    {
        // Nothing to read, or a container the reader gives up on.
        { "", "null" },
        { " \t\r\n ", "null" },
        { "[1,", "null" },
        { "[1", "null" },
        { "{", "null" },
        { "{\"a\":1", "null" },
        { "{\"a\" 1}", "null" },
        { "{\"a\"}", "null" },
        { "[1,[2,x],3]", "[1,null]" },
        { "[1,[2:3],4]", "null" },
        { "[1:2]", "null" },
        { "[:]", "null" },
        // Commas are optional; repeated and trailing ones are skipped.
        { "[1,,2,]", "[1,2]" },
        { "[1 2]", "[1,2]" },
        { "[,]", "[]" },
        { "{\"a\":1,}", "{a:1}" },
        { "{,\"a\":1 \"b\":2}", "{a:1,b:2}" },
        // A repeated key keeps its first position and its last value.
        { "{\"a\":1,\"b\":2,\"a\":3}", "{a:3,b:2}" },
        // A stray closing brace in an array is a null element.
        { "[1,}]", "[1,null]" },
        // Text after the first value is never looked at.
        { "{\"a\":1} trailing [ garbage", "{a:1}" },
        { "1 2", "1" },
        { "[] ]]]", "[]" },
        // Keywords are exact; any other word is null.
        { "true", "true" },
        { "false", "false" },
        { "null", "null" },
        { "tru", "null" },
        { "True", "null" },
        { "NULL", "null" },
        { "truex", "null" },
        { "[true false null]", "[true,false,null]" },
        // In member position such a word is a null value, not the end of the object.
        { "{\"a\":true,\"b\":NULL}", "{a:true,b:null}" },
        // A word that is no keyword ends the text for the container reading it.
        { "[1,tru,2]", "null" },
        { "+1", "null" },
        { ".5", "null" },
        { "[+1]", "null" },
        { "\u0661", "null" },
        // White space as Unicode has it; zero-width space and the Mongolian vowel separator are not.
        { "\u00a0[\u00851\u1680\u2028,\u2029\u202f2\u205f\u3000\u2000\u200a\u000b\u000c]", "[1,2]" },
        { "[\u200b1]", "null" },
        { "[1\u180e]", "[0L]" },
        // Strings: cut short, or standing where a member name or value is expected.
        { "\"abc", "\"abc\"" },
        { "{\"a\":\"x", "null" },
        { "[\"a\"\"b\"]", "[\"a\",\"b\"]" },
        { "{\"a\":{\"b\":[1,{\"c\":null}]},\"d\":[]}", "{a:{b:[1,{c:null}]},d:[]}" },
    };

    [Theory]
    [MemberData(nameof(StructureCases))]
    public void Reads_structure_leniently(string json, string expected) =>
        Assert.Equal(expected, Plain.Show(ZelkSDKMiniJSON.Deserialize(json)));

    /// <summary>
    /// A word beginning with a digit or a minus counts as a number. Without point or exponent it is
    /// an int if it fits 32 bits, else a long: 2147483647 stays an int and 2147483648 turns long. A
    /// word that does not read gives zero, as a double if it contains a point and as a long
    /// otherwise, so 1.5e is 0d but 1e is 0L.
    /// </summary>
    public static TheoryData<string, string> NumberCases => new()
    {
        { "0", "0" },
        { "-0", "0" },
        { "007", "7" },
        { "2147483647", "2147483647" },
        { "-2147483648", "-2147483648" },
        { "2147483648", "2147483648L" },
        { "-2147483649", "-2147483649L" },
        { "9223372036854775807", "9223372036854775807L" },
        { "-9223372036854775808", "-9223372036854775808L" },
        { "9223372036854775808", "0L" },
        { "-9223372036854775809", "0L" },
        { "99999999999999999999999", "0L" },
        { "12abc", "0L" },
        { "-", "0L" },
        { "--1", "0L" },
        { "0x10", "0L" },
        { "1e", "0L" },
        { "1.5", "1.5d" },
        { "-0.25", "-0.25d" },
        { "1.5e3", "1500d" },
        { "1.5E+3", "1500d" },
        { "1.5e-3", "0.0015d" },
        { "-.5", "-0.5d" },
        { "5.", "5d" },
        { "1.e2", "100d" },
        { "1.2.3", "0d" },
        { "-.", "0d" },
        { "1.5e", "0d" },
        { "1.5x", "0d" },
        { "1.5\u0000", "0d" },
        // An exponent without a point reads as a double, as the writer writes large and small doubles.
        { "1e5", "100000d" },
        { "1E+20", "1E+20d" },
        { "1E-05", "1E-05d" },
        { "-2e-3", "-0.002d" },
    };

    [Theory]
    [MemberData(nameof(NumberCases))]
    public void Reads_number_words_by_kind(string word, string expected)
    {
        Assert.Equal(expected, Plain.Show(ZelkSDKMiniJSON.Deserialize(word)));

        // A number ends at any word break and reads the same inside containers.
        Assert.Equal($"[{expected}]", Plain.Show(ZelkSDKMiniJSON.Deserialize($"[{word}]")));
        // Doubled braces stand for single ones in an interpolated string: the word 007 is read
        // from {"n":007} and must show as {n:7}.
        Assert.Equal($"{{n:{expected}}}", Plain.Show(ZelkSDKMiniJSON.Deserialize($"{{\"n\":{word}}}")));
    }

    [Fact]
    public void Reads_numbers_the_same_under_any_culture()
    {
        using var culture = new CultureScope(CultureScope.CommaCulture());

        // Under a culture with a decimal comma the comma must still separate elements, so 1,5 is
        // two ints and 1.5 one double.
        Assert.Equal("[1.5d,1,5,-2.5d,-3]", Plain.Show(ZelkSDKMiniJSON.Deserialize("[1.5,1,5,-2.5,-3]")));
        // U+2212 is a typographic minus sign. The reader starts a number only at the ASCII hyphen
        // or a digit, so this word is null.
        Assert.Null(ZelkSDKMiniJSON.Deserialize("\u22121"));
    }

    /// <summary>
    /// An unknown escape vanishes together with its letter, so a\qb reads as ab. Raw control
    /// characters and lone surrogates are kept, and a string cut short yields what was read up to
    /// the end of the text.
    /// </summary>
    public static TheoryData<string, string> StringCases => new()
    {
        { "\"plain\"", "plain" },
        { "\"\"", "" },
        { "\"a\\\"b\\\\c\\/d\"", "a\"b\\c/d" },
        { "\"\\b\\f\\n\\r\\t\"", "\b\f\n\r\t" },
        { "\"\\u00e9\\u00C9\\u0041\"", "\u00e9\u00c9A" },
        { "\"\\ud83d\\ude00\"", "\ud83d\ude00" },
        { "\"\\ud800x\"", "\ud800x" },
        { "\"a\\qb\"", "ab" },
        { "\"\\x\\'\\0\"", "" },
        { "\"tab\there\u0001\u001f\n\"", "tab\there\u0001\u001f\n" },
        { "\"cut short", "cut short" },
        { "\"ends with backslash\\", "ends with backslash" },
        { "\"\\\"", "\"" },
        { "\"caf\u00e9 \ud83d\ude00\"", "caf\u00e9 \ud83d\ude00" },
        { "\"a\"b\"", "a" },
    };

    /// <summary>
    /// With discovery enumeration off, the rows are produced while the test runs, so odd strings
    /// such as a lone surrogate do not have to pass through the runner's serialization.
    /// </summary>
    [Theory]
    [MemberData(nameof(StringCases), DisableDiscoveryEnumeration = true)]
    public void Reads_strings_and_escapes(string json, string expected) =>
        Assert.Equal(expected, ZelkSDKMiniJSON.Deserialize(json));

    public static TheoryData<string, Type> MalformedEscapeCases => new()
    {
        { "\"\\u12zz\"", typeof(FormatException) },
        { "\"\\u-123\"", typeof(FormatException) },
        { "\"\\u 123\"", typeof(FormatException) },
        { "[\"\\u00g0\"]", typeof(FormatException) },
        { "\"\\u12\"", typeof(OverflowException) },
        { "\"\\u", typeof(OverflowException) },
        { "{\"a\":\"\\u00e", typeof(OverflowException) },
        { "{\"\\uzz", typeof(OverflowException) },
    };

    [Theory]
    [MemberData(nameof(MalformedEscapeCases))]
    public void Fails_on_malformed_unicode_escapes(string json, Type expected)
    {
        Assert.Throws(expected, () => ZelkSDKMiniJSON.Deserialize(json));
        // The mapper lets the exception through, although it turns other broken text into null;
        // callers have to expect both outcomes.
        Assert.Throws(expected, () => ZelkSDKJsonMapper.ToObject(json));
    }

    [Fact]
    public void Reads_absent_text_as_null() => Assert.Null(ZelkSDKMiniJSON.Deserialize(null));

    /// <summary>
    /// The quote is a break, so a word ends where a string begins. Backslash, apostrophe and
    /// zero-width space are not, so they become part of the word.
    /// </summary>
    [Theory]
    [InlineData(' ', true)]
    [InlineData('\u3000', true)]
    [InlineData('{', true)]
    [InlineData('}', true)]
    [InlineData('[', true)]
    [InlineData(']', true)]
    [InlineData(',', true)]
    [InlineData(':', true)]
    [InlineData('"', true)]
    [InlineData('\'', false)]
    [InlineData('a', false)]
    [InlineData('-', false)]
    [InlineData('\\', false)]
    [InlineData('\u200b', false)]
    public void Tells_word_breaks(char c, bool expected) =>
        Assert.Equal(expected, ZelkSDKMiniJSON.Parser.IsWordBreak(c));

    [Fact]
    public void Reads_containers_nested_to_the_depth_limit()
    {
        // Taken from the parser, so the test follows the limit if it is changed.
        int depth = ZelkSDKMiniJSON.Parser.MaxDepth;
        string json = new string('[', depth) + "1" + new string(']', depth);

        object? value = ZelkSDKMiniJSON.Deserialize(json);

        // Peels off all levels but the innermost: with a depth of 3, [[[1]]] loses two and [1] is
        // left. Each step also checks that the level is a list with a single element.
        for (int level = 1; level < depth; level++)
        {
            value = Assert.Single(Assert.IsType<List<object?>>(value));
        }

        Assert.Equal("[1]", Plain.Show(value));
    }

    public static TheoryData<string, string> TooDeepCases
    {
        get
        {
            int depth = ZelkSDKMiniJSON.Parser.MaxDepth;
            return new()
            {
                { "arrays one level past the limit", new string('[', depth + 1) + "1" + new string(']', depth + 1) },
                // Given up at its opening brace alone, the deepest object would have its members read by the level
                // above: a level-512 {"a":null,"b":1}, and "c":2 moved up one level.
                { "objects whose members would move up", string.Concat(Enumerable.Repeat("{\"x\":", depth - 1)) + "{\"a\":{\"b\":1},\"c\":2}" + new string('}', depth) },
                { "too deep inside a member that comes after others", "{\"ok\":1,\"deep\":" + new string('[', depth) + new string(']', depth) + "}" },
                // Deep enough to overflow the stack if the bound did not stop the descent.
                { "300,000 open brackets", new string('[', 300_000) },
                { "300,000 brackets opened and closed", new string('[', 300_000) + new string(']', 300_000) },
                { "300,000 open braces", new string('{', 300_000) },
                { "200,000 open members", new StringBuilder().Insert(0, "{\"a\":", 200_000).ToString() },
                { "100,000 arrays of open members", new StringBuilder().Insert(0, "[{\"a\":", 100_000).Append('1').ToString() },
            };
        }
    }

    [Theory]
    [MemberData(nameof(TooDeepCases))]
    public void Past_the_depth_limit_the_whole_read_is_null(string @case, string json)
    {
        _ = @case;
        // Unlike an ordinary broken inner container, which can leave a null in its place, one
        // level too many discards the entire result.
        Assert.Null(ZelkSDKMiniJSON.Deserialize(json));
        Assert.Null(ZelkSDKJsonMapper.ToObject(json));
    }

    /// <summary>
    /// The match is by exact case. A miss falls back to the usual word rules: nan is an unknown
    /// word and gives null, while -infinity starts with a minus, counts as a number that does not
    /// read, and gives 0L.
    /// </summary>
    public static TheoryData<string, string> NonFiniteCases => new()
    {
        { "NaN", "NaNd" },
        { "Infinity", "Infinityd" },
        { "-Infinity", "-Infinityd" },
        { "[NaN,Infinity,-Infinity]", "[NaNd,Infinityd,-Infinityd]" },
        { "[NaN Infinity]", "[NaNd,Infinityd]" },
        { "{\"a\":NaN,\"b\":-Infinity}", "{a:NaNd,b:-Infinityd}" },
        // Only those three exact words; in a member name's place the word still ends the object.
        { "nan", "null" },
        { "-infinity", "0L" },
        { "+Infinity", "null" },
        { "[Infinityx]", "null" },
        { "{NaN:1}", "null" },
    };

    [Theory]
    [MemberData(nameof(NonFiniteCases))]
    public void Reads_the_writers_words_for_not_a_number_and_the_infinities_as_those_doubles(string json, string expected)
    {
        Assert.Equal(expected, Plain.Show(ZelkSDKMiniJSON.Deserialize(json)));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void A_non_finite_double_survives_writing_and_reading(double value)
    {
        var list = new List<object?> { value };
        var read = Assert.IsType<List<object?>>(ZelkSDKMiniJSON.Deserialize(ZelkSDKMiniJSON.Serialize(list)));
        // Comparing bits is stricter than comparing values: it demands the same NaN pattern and
        // the same sign of infinity.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(Assert.IsType<double>(Assert.Single(read))));

        var data = ZelkSDKJsonMapper.ToObject(new ZelkSDKJsonData(list).ToJson())!;
        // Repeats the round trip through the node writer. Comparing texts suffices here, and the
        // next check confirms that the element came back as a Double, not a String.
        Assert.Equal(new ZelkSDKJsonData(list).ToJson(), data.ToJson());
        Assert.Equal(ZelkSDKJsonType.Double, data[0]!.JsonType);
    }

    /// <summary>
    /// Columns are the number word, the kind, and the expected UnreadNumberWord. Null there means
    /// the word was read, which is how a genuine 0 differs from the zero that stands in for 12abc.
    /// </summary>
    public static TheoryData<string, string, string?> UnreadWordCases => new()
    {
        { "12abc", "Long", "12abc" },
        { "-", "Long", "-" },
        { "0x1F", "Long", "0x1F" },
        { "9223372036854775808", "Long", "9223372036854775808" },
        { "1.2.3", "Double", "1.2.3" },
        { "1.5E", "Double", "1.5E" },
        // Words that read keep no word.
        { "0", "Int", null },
        { "-9223372036854775808", "Long", null },
        { "1.5", "Double", null },
        { "1E+20", "Double", null },
        { "\"12abc\"", "String", null },
    };

    [Theory]
    [MemberData(nameof(UnreadWordCases))]
    public void A_number_word_that_does_not_read_is_zero_and_keeps_its_word_for_readers_of_codes(string json, string kind, string? word)
    {
        var status = ZelkSDKJsonMapper.ToObject("{\"status\":" + json + "}")!["status"]!;

        // Compares kind and word as one tuple, so a failure reports both.
        Assert.Equal((kind, word), (status.JsonType.ToString(), status.UnreadNumberWord));
        if (word is not null)
        {
            Assert.Equal("0", status.ToString());
            // The kept word serves readers of the value only; writing gives the plain zero, so the
            // word is lost after a round trip.
            Assert.Equal("{\"status\":0}", ZelkSDKJsonMapper.ToObject("{\"status\":" + json + "}")!.ToJson());
        }
    }
}
