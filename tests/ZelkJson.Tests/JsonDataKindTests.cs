/*
 * Checks that a ZelkSDKJsonData value guards its kind: an operation runs on the kinds it fits, may
 * settle the kind of a fresh value, and is refused elsewhere with the value left as it was.
 * KindOperationPairs crosses a table of factories with a table of operations, and the main theory
 * looks both names up again and reads from the operation's row whether to expect success or an
 * exception. The other tests cover first use of a fresh value, the list behind GetList, and plain
 * .NET values that cannot be wrapped.
 */
using System.Collections;

namespace ZelkJson.Tests;

public class JsonDataKindTests
{
    private const string NotADictionary = "Instance of JsonData is not a dictionary";
    private const string NotAList = "Instance of JsonData is not a list";
    private const string NotInitialized = "The JsonData instance has to be initialized first";

    /// <summary>
    /// Factories rather than shared instances, because operations such as the list view's Clear
    /// change the value and would leak into later cases. The Object and Array samples hold one
    /// member each, so that d[0] exists for the index operations. Each key has to equal the enum
    /// name, since the theory compares it with JsonType.ToString().
    /// </summary>
    private static readonly Dictionary<string, Func<ZelkSDKJsonData>> s_kinds = new()
    {
        ["None"] = () => new ZelkSDKJsonData(),
        ["Object"] = () => ZelkSDKJsonMapper.ToObject("{\"a\":1}")!,
        ["Array"] = () => ZelkSDKJsonMapper.ToObject("[1]")!,
        ["String"] = () => new ZelkSDKJsonData("s"),
        ["Int"] = () => new ZelkSDKJsonData((object)1),
        ["Long"] = () => new ZelkSDKJsonData((object)1L),
        ["Double"] = () => new ZelkSDKJsonData((object)1.5),
        ["Boolean"] = () => new ZelkSDKJsonData((object)true),
    };

    // Each operation with the one kind besides None that it accepts (none for the collection operations, which
    // refuse None too), the message for every other kind, and the kind that None turns into.
    private static readonly Dictionary<string, (Action<ZelkSDKJsonData> Run, string Accepts, string Message, string NoneBecomes)> s_operations = new()
    {
        ["key read"] = (d => _ = d["k"], "Object", NotADictionary, "Object"),
        ["key write"] = (d => d["k"] = "v", "Object", NotADictionary, "Object"),
        ["contains"] = (d => d.Contains("k"), "Object", NotADictionary, "Object"),
        ["dictionary view keys"] = (d => _ = ((IDictionary)d).Keys, "Object", NotADictionary, "Object"),
        ["dictionary view remove"] = (d => ((IDictionary)d).Remove("k"), "Object", NotADictionary, "Object"),
        ["add"] = (d => d.Add("v"), "Array", NotAList, "Array"),
        ["list view index of"] = (d => ((IList)d).IndexOf(null), "Array", NotAList, "Array"),
        ["list view clear"] = (d => ((IList)d).Clear(), "Array", NotAList, "Array"),
        ["count"] = (d => _ = d.Count, "Object Array", NotInitialized, "None"),
        ["index write"] = (d => d[0] = "v", "Object Array", NotInitialized, "None"),
        ["index read"] = (d => _ = d[0], "Object Array", NotInitialized, "None"),
        ["enumerable view"] = (d => ((IEnumerable)d).GetEnumerator(), "Object Array", NotInitialized, "None"),
        ["collection view"] = (d => _ = ((ICollection)d).SyncRoot, "Object Array", NotInitialized, "None"),
    };

    /// <summary>
    /// Rows carry names instead of delegates, as the test runner can serialize strings and so list
    /// each pair as a case of its own. A new entry in either table is picked up here without
    /// further change.
    /// </summary>
    public static TheoryData<string, string> KindOperationPairs()
    {
        var pairs = new TheoryData<string, string>();
        foreach (string kind in s_kinds.Keys)
        {
            foreach (string operation in s_operations.Keys)
            {
                pairs.Add(kind, operation);
            }
        }

        return pairs;
    }

    [Theory]
    [MemberData(nameof(KindOperationPairs))]
    public void Checks_the_kind_before_each_operation(string kind, string operation)
    {
        ZelkSDKJsonData value = s_kinds[kind]();
        (Action<ZelkSDKJsonData> run, string accepts, string message, string noneBecomes) = s_operations[operation];
        // Taken before the run, so that the refusal path can compare the content afterwards.
        string before = value.ToJson();
        // Operations that leave None as None are the ones that refuse it. Count on a None value
        // must therefore throw, while add on the same value must succeed and turn it into an
        // Array.
        bool collectionOperation = noneBecomes == "None";

        if (accepts.Split(' ').Contains(kind) || (kind == "None" && !collectionOperation))
        {
            run(value);
            Assert.Equal(kind == "None" ? noneBecomes : kind, value.JsonType.ToString());
            return;
        }

        // Example: String with add. The row accepts only Array, so the call must throw the
        // not-a-list message, and the value must still be a String with the same text.
        var error = Assert.Throws<InvalidOperationException>(() => run(value));
        Assert.Equal(message, error.Message);
        Assert.Equal(kind, value.JsonType.ToString());
        Assert.Equal(before, value.ToJson());
    }

    [Fact]
    public void A_fresh_value_has_no_kind_until_used()
    {
        var value = new ZelkSDKJsonData();

        Assert.Equal("Uninitialized JsonData", value.ToString());
        Assert.Equal("null", value.ToJson());
        Assert.Null(value.GetList());
        // Placed after ToString, ToJson and GetList to show that these three leave the kind open.
        Assert.Equal(ZelkSDKJsonType.None, value.JsonType);

        // A mere read by key settles the kind as Object, although the missing key is answered with
        // an empty String value and nothing is stored.
        ZelkSDKJsonData? read = value["missing"];

        Assert.Equal(ZelkSDKJsonType.Object, value.JsonType);
        Assert.Equal(ZelkSDKJsonType.String, read!.JsonType);
        Assert.Equal("", read.ToString());
        Assert.Equal("{}", value.ToJson());
    }

    [Fact]
    public void A_fresh_value_becomes_an_array_at_its_first_add()
    {
        var value = new ZelkSDKJsonData();

        // Add returns the index of the new element, and null is accepted as an element.
        Assert.Equal(0, value.Add("x"));
        Assert.Equal(1, value.Add(null));

        Assert.Equal(ZelkSDKJsonType.Array, value.JsonType);
        Assert.Equal("[\"x\",null]", value.ToJson());
    }

    [Fact]
    public void GetList_gives_the_live_elements_of_an_array_only()
    {
        ZelkSDKJsonData array = ZelkSDKJsonMapper.ToObject("[1,2]")!;
        ZelkSDKJsonData map = ZelkSDKJsonMapper.ToObject("{\"a\":[1]}")!;

        // The returned list is the array's own storage, so an element added to it shows up in the
        // array's text.
        array.GetList()!.Add(new ZelkSDKJsonData("x"));

        Assert.Equal("[1,2,\"x\"]", array.ToJson());
        Assert.Null(map.GetList());
        Assert.Null(new ZelkSDKJsonData("s").GetList());
        Assert.Equal(ZelkSDKJsonType.Object, map.JsonType);
    }

    /// <summary>
    /// The two nested rows show that wrapping goes through a collection's contents: the 1 in the
    /// list is fine, but the 1.5f beside it makes the whole list fail.
    /// </summary>
    public static TheoryData<string, object?> UnwrappableValues => new()
    {
        { "float", 1.5f },
        { "char", 'c' },
        { "short", (short)1 },
        { "byte", (byte)1 },
        { "uint", 1u },
        { "ulong", 1UL },
        { "decimal", 1.5m },
        { "absent", null },
        { "plain object", new object() },
        { "float inside a list", new List<object?> { 1, 1.5f } },
        { "char inside a map", new Dictionary<string, object?> { ["a"] = 'c' } },
    };

    [Theory]
    [MemberData(nameof(UnwrappableValues))]
    public void Refuses_to_wrap_other_kinds(string name, object? value)
    {
        _ = name;
        var error = Assert.Throws<ArgumentException>(() => new ZelkSDKJsonData(value));
        Assert.Equal("Unable to wrap the given object with JsonData", error.Message);

        ZelkSDKJsonData array = ZelkSDKJsonMapper.ToObject("[1]")!;
        // Null is left out because Add takes it as a null element; only the constructor refuses
        // it.
        if (value is not null)
        {
            Assert.Throws<ArgumentException>(() => array.Add(value));
            Assert.Throws<ArgumentException>(() => ((IList)array)[0] = value);
        }

        // Still one element holding 1, so a refused value is turned down before the array is
        // touched.
        Assert.Equal("[1]", array.ToJson());
    }

    [Fact]
    public void Refuses_two_keys_with_the_same_text()
    {
        // Keys are turned into text when a map is wrapped, so the number 1 and the string "1"
        // collide.
        var map = new Dictionary<object, object?> { [1] = "a", ["1"] = "b" };

        var error = Assert.Throws<ArgumentException>(() => new ZelkSDKJsonData(map));
        // Tells the key collision apart from the refusal of an unsupported type, which throws the
        // same exception class.
        Assert.NotEqual("Unable to wrap the given object with JsonData", error.Message);
    }
}
