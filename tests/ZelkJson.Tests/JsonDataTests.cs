/*
 * Covers ZelkSDKJsonData as a document: member order, reading of missing and null members, display
 * against written text, and wrapping of plain values. The order tests run twice through ObjectOf,
 * once on an object built key by key and once on one parsed from text, so both routes must behave
 * alike. They tell two orders apart: insertion order, used by the dictionary view and the integer
 * index, and slot order, used by ToJson and the plain enumerable view. The two differ only after a
 * removal followed by an addition. The later tests compare ToString, which follows the culture,
 * with ToJson, which does not.
 */
using System.Collections;

namespace ZelkJson.Tests;

public class JsonDataTests
{
    // An object built key by key, and the same object read from text.
    public static TheoryData<string> ObjectSources => new() { "built", "read" };

    /// <summary>
    /// Both routes give each key its own name plus "1" as value, so keys a and b yield
    /// {"a":"a1","b":"b1"}. Keys go into the text unescaped and must therefore be plain characters.
    /// Without keys the built value would stay None, while the read one would be an Object.
    /// </summary>
    private static ZelkSDKJsonData ObjectOf(string source, params string[] keys)
    {
        if (source == "read")
        {
            return ZelkSDKJsonMapper.ToObject("{" + string.Join(",", keys.Select(k => $"\"{k}\":\"{k}1\"")) + "}")!;
        }

        var value = new ZelkSDKJsonData();
        foreach (string key in keys)
        {
            value[key] = key + "1";
        }

        return value;
    }

    private static string Keys(IDictionary view) => string.Join(",", view.Keys.Cast<string>());

    /// <summary>
    /// Walks the dictionary enumerator, a different path from the Keys collection, so that a test
    /// can require both to agree on the order.
    /// </summary>
    private static string EnumeratedKeys(IDictionary view)
    {
        var keys = new List<string>();
        IDictionaryEnumerator entries = view.GetEnumerator();
        while (entries.MoveNext())
        {
            keys.Add((string)entries.Key);
        }

        return string.Join(",", keys);
    }

    [Theory]
    [MemberData(nameof(ObjectSources))]
    public void Setting_a_present_key_keeps_its_position(string source)
    {
        ZelkSDKJsonData value = ObjectOf(source, "a", "b");

        value["a"] = "new";

        Assert.Equal("{\"a\":\"new\",\"b\":\"b1\"}", value.ToJson());
        Assert.Equal("a,b", Keys(value));
    }

    [Theory]
    [MemberData(nameof(ObjectSources))]
    public void Writing_by_index_replaces_the_value_of_that_member(string source)
    {
        ZelkSDKJsonData value = ObjectOf(source, "a", "b");

        // An index write swaps the value and leaves the key in place, which is why the same value
        // is then found under "a" as well.
        value[0] = "new";

        Assert.Equal("{\"a\":\"new\",\"b\":\"b1\"}", value.ToJson());
        Assert.Equal("new", value[0]!.ToString());
        Assert.Equal("new", value["a"]!.ToString());
        // Two members allow indexes 0 and 1; writing at the count does not append.
        Assert.Throws<ArgumentOutOfRangeException>(() => value[2] = "x");
    }

    [Theory]
    [MemberData(nameof(ObjectSources))]
    public void A_member_added_after_a_removal_takes_the_freed_slot(string source)
    {
        ZelkSDKJsonData value = ObjectOf(source, "a", "b", "c");

        ((IDictionary)value).Remove("b");
        // Removing b freed slot 1 of a, b, c, and d moves into it. The text therefore runs a, d,
        // c.
        value["d"] = "d1";

        // The views keep insertion order; the text follows the slots.
        Assert.Equal("a,c,d", Keys(value));
        Assert.Equal("a,c,d", EnumeratedKeys(value));
        Assert.Equal("{\"a\":\"a1\",\"d\":\"d1\",\"c\":\"c1\"}", value.ToJson());
        // The integer index counts in insertion order: position 2 is d, although slot 2 holds c.
        Assert.Equal("d1", value[2]!.ToString());
    }

    [Theory]
    [MemberData(nameof(ObjectSources))]
    public void Freed_slots_are_reused_last_freed_first(string source)
    {
        ZelkSDKJsonData value = ObjectOf(source, "a", "b", "c", "d");
        var view = (IDictionary)value;

        view.Remove("b");
        view.Remove("c");
        // Slots 1 and 2 were freed in that order, so e takes slot 2 and f takes slot 1, giving a,
        // f, e, d by slot. The indexer and the view's Add draw on the same freed slots.
        value["e"] = "e1";
        view.Add("f", "f1");

        Assert.Equal("a,d,e,f", Keys(value));
        Assert.Equal("{\"a\":\"a1\",\"f\":\"f1\",\"e\":\"e1\",\"d\":\"d1\"}", value.ToJson());
        // The plain enumerable view follows the slots like the text does, unlike the IDictionary
        // enumerator.
        Assert.Equal(
            "a,f,e,d",
            string.Join(",", ((IEnumerable)value).Cast<KeyValuePair<string, ZelkSDKJsonData?>>().Select(m => m.Key)));
    }

    [Theory]
    [MemberData(nameof(ObjectSources))]
    public void Clearing_starts_the_order_afresh(string source)
    {
        ZelkSDKJsonData value = ObjectOf(source, "a", "b", "c");
        var view = (IDictionary)value;

        // Leaves a freed slot behind, so that Clear has one to forget; afterwards key order and
        // text order must agree again.
        view.Remove("a");
        view.Clear();
        value["y"] = "1";
        value["x"] = "2";

        Assert.Equal(2, value.Count);
        Assert.Equal("y,x", Keys(value));
        Assert.Equal("{\"y\":\"1\",\"x\":\"2\"}", value.ToJson());
    }

    [Fact]
    public void A_key_repeated_in_the_text_keeps_its_first_position_and_last_value()
    {
        ZelkSDKJsonData value = ZelkSDKJsonMapper.ToObject("{\"a\":1,\"b\":2,\"a\":3}")!;

        Assert.Equal(2, value.Count);
        Assert.Equal("a,b", Keys(value));
        Assert.Equal("3", value[0]!.ToString());
        Assert.Equal("{\"a\":3,\"b\":2}", value.ToJson());
    }

    [Fact]
    public void Reading_a_missing_key_stores_nothing()
    {
        ZelkSDKJsonData value = ZelkSDKJsonMapper.ToObject("{\"a\":1}")!;

        // The answer for a missing key is a detached value with empty text; the checks below show
        // that it is not added to the object.
        ZelkSDKJsonData? missing = value["zz"];

        Assert.Equal("", missing!.ToString());
        Assert.False(value.Contains("zz"));
        int count = value.Count;
        Assert.Equal(1, count);
        Assert.Equal("{\"a\":1}", value.ToJson());
    }

    [Fact]
    public void Reading_through_a_missing_object_fails_as_not_a_dictionary()
    {
        ZelkSDKJsonData answer = ZelkSDKJsonMapper.ToObject("{\"status\":\"0\"}")!;

        // The missing "data" gives a String value rather than null, so the second lookup fails its
        // kind check with InvalidOperationException instead of a null reference.
        var error = Assert.Throws<InvalidOperationException>(() => answer["data"]!["token"]);
        Assert.Equal("Instance of JsonData is not a dictionary", error.Message);
    }

    [Fact]
    public void A_json_null_member_is_present_but_absent()
    {
        ZelkSDKJsonData value = ZelkSDKJsonMapper.ToObject("{\"a\":null,\"b\":[null]}")!;

        Assert.True(value.Contains("a"));
        // A stored null comes back as null, whereas a missing key comes back as empty text, so
        // Contains is the way to ask whether a key is present.
        Assert.Null(value["a"]);
        Assert.Null(value["b"]![0]);
        Assert.Equal("{\"a\":null,\"b\":[null]}", value.ToJson());
    }

    [Fact]
    public void Maps_an_answer_into_typed_members()
    {
        ZelkSDKJsonData answer = ZelkSDKJsonMapper.ToObject("{\"status\":0,\"message\":\"ok\"}")!;

        Assert.Equal(ZelkSDKJsonType.Object, answer.JsonType);
        Assert.Equal(ZelkSDKJsonType.Int, answer["status"]!.JsonType);
        Assert.Equal("0", answer["status"]!.ToString());
        Assert.Equal(ZelkSDKJsonType.String, answer["message"]!.JsonType);
        Assert.Equal("ok", answer["message"]!.ToString());
    }

    /// <summary>
    /// The literal null shares its result with blank and broken text, so a caller cannot tell them
    /// apart by the returned null.
    /// </summary>
    public static TheoryData<string?> TextsWithoutValue => new() { null, "", "   ", "null", "[1,", "{\"a\"", "nope" };

    [Theory]
    [MemberData(nameof(TextsWithoutValue))]
    public void Maps_text_without_a_value_to_null(string? json) => Assert.Null(ZelkSDKJsonMapper.ToObject(json));

    /// <summary>
    /// Columns are the text read, the kind, ToString and ToJson. Display rounds a double to 15
    /// significant digits, so 0.30000000000000004 shows as 0.3, while the written form keeps the
    /// digits needed to read the same double back. 6.0 is a Double because of its point but is
    /// written as 6, which would read back as an Int.
    /// </summary>
    public static TheoryData<string, string, string?, string> ScalarCases => new()
    {
        { "7", "Int", "7", "7" },
        { "-7", "Int", "-7", "-7" },
        { "5000000000", "Long", "5000000000", "5000000000" },
        { "-9223372036854775808", "Long", "-9223372036854775808", "-9223372036854775808" },
        { "6.0", "Double", "6", "6" },
        { "0.1", "Double", "0.1", "0.1" },
        { "0.30000000000000004", "Double", "0.3", "0.30000000000000004" },
        { "123456789.123456789", "Double", "123456789.123457", "123456789.12345679" },
        { "1e15", "Double", "1E+15", "1E+15" },
        { "0.00001", "Double", "1E-05", "1E-05" },
        { "true", "Boolean", "True", "true" },
        { "false", "Boolean", "False", "false" },
        { "\"x\\ty\"", "String", "x\ty", "\"x\\ty\"" },
        { "{}", "Object", "JsonData object", "{}" },
        { "[]", "Array", "JsonData array", "[]" },
    };

    /// <summary>
    /// ToString follows the current culture, so the expected displays need one whose decimal
    /// separator is a point.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void Shows_and_writes_each_kind(string json, string kind, string? display, string written)
    {
        ZelkSDKJsonData value = ZelkSDKJsonMapper.ToObject(json)!;

        Assert.Equal(kind, value.JsonType.ToString());
        Assert.Equal(display, value.ToString());
        Assert.Equal(written, value.ToJson());
    }

    public static TheoryData<double, string> LocalDoubleCases => new()
    {
        { 1.5, "1,5" },
        { -1.5, "-1,5" },
        { 0.1 + 0.2, "0,3" },
        { 1e20, "1E+20" },
        { -1.5e-7, "-1,5E-07" },
        { 1234567.5, "1234567,5" },
    };

    [Theory]
    [MemberData(nameof(LocalDoubleCases))]
    public void Shows_a_double_with_the_device_decimal_separator(double number, string expected)
    {
        var value = new ZelkSDKJsonData((object)number);
        // Written before the culture changes, to be compared with the text written under the comma
        // culture below.
        string written = value.ToJson();

        using var culture = new CultureScope(CultureScope.CommaCulture());

        Assert.Equal(expected, value.ToString());
        Assert.Equal("-5", new ZelkSDKJsonData((object)(-5)).ToString());
        Assert.Equal(written, value.ToJson());
    }

    [Fact]
    public void Absent_text_shows_as_absent_and_writes_as_null()
    {
        // A null string keeps the String kind by all three routes, conversion, constructor and
        // indexer. Its display is null, unlike the empty text of a missing key.
        ZelkSDKJsonData converted = (string?)null;
        var made = new ZelkSDKJsonData((string?)null);
        var holder = new ZelkSDKJsonData { ["name"] = (string?)null };

        Assert.Equal(ZelkSDKJsonType.String, converted.JsonType);
        Assert.Null(converted.ToString());
        Assert.Equal("null", made.ToJson());
        Assert.Equal("{\"name\":null}", holder.ToJson());
    }

    [Fact]
    public void Builds_call_arguments_in_key_order()
    {
        var arguments = new ZelkSDKJsonData
        {
            ["gameOrderId"] = "o-1",
            ["price"] = "6.00",
            ["products"] = new ZelkSDKJsonData(new List<string> { "a", "b/c" }),
        };
        // The indexer hands out the stored node itself, so this Add extends the array inside
        // arguments. The written text escapes the non-ASCII letter but leaves the slash in "b/c"
        // alone.
        arguments["products"]!.Add("\u00e9");

        Assert.Equal("{\"gameOrderId\":\"o-1\",\"price\":\"6.00\",\"products\":[\"a\",\"b/c\",\"\\u00e9\"]}", arguments.ToJson());
    }

    [Fact]
    public void Wraps_plain_collections_in_their_own_order()
    {
        var shared = new ZelkSDKJsonData("s");
        // SortedList enumerates by key, so 1 comes before 2 although 2 is listed first, and the
        // numeric keys become the texts "1" and "2".
        var plain = new SortedList { [2] = new ArrayList { 1L, shared }, [1] = true };

        var value = new ZelkSDKJsonData(plain);

        Assert.Equal("{\"1\":true,\"2\":[1,\"s\"]}", value.ToJson());
        Assert.Equal(ZelkSDKJsonType.Long, value["2"]![0]!.JsonType);
        // An element that is already a ZelkSDKJsonData is taken over as the same instance, not
        // wrapped again or copied.
        Assert.Same(shared, value["2"]![1]);
    }

    [Fact]
    public void Containers_share_their_members()
    {
        var shared = new ZelkSDKJsonData();
        var list = new ZelkSDKJsonData(new List<object?>());
        var holder = new ZelkSDKJsonData { ["s"] = shared };

        Assert.Equal(0, list.Add(shared));
        // The value was still None when both containers took it. Writing to it now makes it an
        // Object, and both show the change because they hold the same instance.
        shared["x"] = "1";

        Assert.Same(shared, list.GetList()![0]);
        Assert.Equal("[{\"x\":\"1\"}]", list.ToJson());
        Assert.Equal("{\"s\":{\"x\":\"1\"}}", holder.ToJson());
    }

    [Fact]
    public void Writes_straight_from_the_nodes_what_the_plain_values_give()
    {
        ZelkSDKJsonData value = ZelkSDKJsonMapper.ToObject(
            "{\"a\":[1,2.5,-3000000000,true,null,\"x\"],\"b\":{\"c\":{}},\"d\":\"\\u00e9\"}")!;
        ((IDictionary)value).Remove("a");
        // Takes the slot freed by removing "a", hence e comes first in the text. A None value and
        // a null string are both written as null.
        value["e"] = new ZelkSDKJsonData();
        value["f"] = (string?)null;

        // ToJson and the detour through plain objects must give the same text, including the order
        // that the reused slot produces.
        Assert.Equal(ZelkSDKMiniJSON.Serialize(value.ToObject()), value.ToJson());
        Assert.Equal("{\"e\":null,\"b\":{\"c\":{}},\"d\":\"\\u00e9\",\"f\":null}", value.ToJson());
    }
}
