/*
 * Pins down how ZelkSDKJsonData behaves through the non-generic IList, IDictionary, ICollection
 * and IEnumerable interfaces. Each test makes a value, casts it to an interface, changes it there
 * and then compares the value's own JSON text or members, so view and value must share one state.
 * The cases cover identity lookup, wrapping of plain values, refused keys and indexes, snapshots,
 * and which changes end a running enumeration.
 */
using System.Collections;

namespace ZelkJson.Tests;

public class JsonDataViewTests
{
    [Fact]
    public void The_list_view_finds_elements_by_identity()
    {
        var first = new ZelkSDKJsonData("a");
        // Same text as first but another instance, so a lookup that compared contents would find
        // it and fail the test.
        var twin = new ZelkSDKJsonData("a");
        var value = new ZelkSDKJsonData(new List<object?> { first, null, first });
        IList view = value;

        Assert.True(view.Contains(first));
        Assert.False(view.Contains(twin));
        Assert.False(view.Contains("a"));
        Assert.Equal(0, view.IndexOf(first));
        Assert.Equal(1, view.IndexOf(null));
        Assert.Equal(-1, view.IndexOf("a"));

        // Takes out the first occurrence only: [first, null, first] becomes [null, first].
        // Removing twin then matches nothing and passes without an error.
        view.Remove(first);
        view.Remove(twin);

        Assert.Equal("[null,\"a\"]", value.ToJson());
        Assert.Same(first, view[1]);
    }

    [Fact]
    public void The_list_view_inserts_only_json_values()
    {
        // Starts with no content; the first Insert through the list view is what makes it an
        // array.
        var value = new ZelkSDKJsonData();
        IList view = value;
        var element = new ZelkSDKJsonData("e");

        view.Insert(0, element);
        view.Insert(0, null);
        // Insert takes a ZelkSDKJsonData or null and does not wrap plain text, unlike the indexer
        // and Add.
        Assert.Throws<ArgumentException>(() => view.Insert(0, "text"));
        // The list holds two elements here, so index 5 lies past the end. Neither refused call may
        // leave anything behind, as the JSON below shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => view.Insert(5, element));

        Assert.Equal(ZelkSDKJsonType.Array, value.JsonType);
        Assert.Equal("[null,\"e\"]", value.ToJson());
    }

    [Fact]
    public void The_list_view_wraps_what_it_writes_and_checks_its_range()
    {
        var value = new ZelkSDKJsonData(new List<object?> { 1, 2 });
        IList view = value;

        view[0] = "x";
        // Add returns the index of the new element: two were present, so the third lands at 2.
        Assert.Equal(2, view.Add(3L));

        Assert.Equal("[\"x\",2,3]", value.ToJson());
        Assert.Equal(ZelkSDKJsonType.String, ((ZelkSDKJsonData)view[0]!).JsonType);
        Assert.Throws<ArgumentOutOfRangeException>(() => view[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => view[-1] = "y");
        Assert.Throws<ArgumentOutOfRangeException>(() => view.RemoveAt(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => value[3] = "y");
        Assert.False(view.IsReadOnly);
        Assert.False(view.IsFixedSize);

        view.RemoveAt(1);
        Assert.Equal("[\"x\",3]", value.ToJson());
        view.Clear();
        int count = value.Count;
        Assert.Equal(0, count);
    }

    [Fact]
    public void The_dictionary_view_reads_and_writes_text_keys_only()
    {
        ZelkSDKJsonData value = ZelkSDKJsonMapper.ToObject("{\"a\":1}")!;
        IDictionary view = value;

        Assert.Null(view["missing"]);
        // A key that is not a string reads as null, just like a missing one, whereas writing or
        // adding under it throws.
        Assert.Null(view[1]);
        Assert.Same(value["a"], view["a"]);
        Assert.False(view.Contains(1));
        Assert.True(view.Contains("a"));

        var error = Assert.Throws<ArgumentException>(() => view[1] = "x");
        Assert.Equal("The key has to be a string", error.Message);
        error = Assert.Throws<ArgumentException>(() => view.Add(1, "x"));
        Assert.Equal("The key has to be a string", error.Message);

        view["b"] = 2.5;
        // Removing a missing key or one that is not a string does nothing, so only the new b shows
        // in the text below.
        view.Remove("missing");
        view.Remove(1);

        Assert.Equal("{\"a\":1,\"b\":2.5}", value.ToJson());
        Assert.False(view.IsReadOnly);
        Assert.False(view.IsFixedSize);
    }

    [Fact]
    public void The_dictionary_view_refuses_to_add_a_present_key()
    {
        ZelkSDKJsonData value = ZelkSDKJsonMapper.ToObject("{\"a\":1}")!;
        IDictionary view = value;

        Assert.Throws<ArgumentException>(() => view.Add("a", 2));
        // The key b is free, so it is the float value that is refused; the key list below shows
        // that b was not left behind half added.
        Assert.Throws<ArgumentException>(() => view.Add("b", 1.5f));
        view.Add("c", "3");

        Assert.Equal("a,c", string.Join(",", view.Keys.Cast<string>()));
        Assert.Equal("{\"a\":1,\"c\":\"3\"}", value.ToJson());
    }

    [Fact]
    public void The_dictionary_view_gives_snapshots_and_entries_in_insertion_order()
    {
        ZelkSDKJsonData value = ZelkSDKJsonMapper.ToObject("{\"a\":1,\"b\":null}")!;
        IDictionary view = value;

        // Both collections are taken before c is added and must still count two afterwards, while
        // the enumerator made later sees all three.
        ICollection keys = view.Keys;
        ICollection values = view.Values;
        value["c"] = "3";

        Assert.Equal(2, keys.Count);
        object?[] snapshot = values.Cast<object?>().ToArray();
        Assert.Equal(2, snapshot.Length);
        Assert.Same(value["a"], snapshot[0]);
        Assert.Null(snapshot[1]);

        IDictionaryEnumerator entries = view.GetEnumerator();
        var seen = new List<string>();
        while (entries.MoveNext())
        {
            DictionaryEntry entry = entries.Entry;
            Assert.Equal(entry, (DictionaryEntry)entries.Current);
            Assert.Same(entry.Value, entries.Value);
            seen.Add($"{entries.Key}={(entry.Value as ZelkSDKJsonData)?.ToString() ?? "null"}");
        }

        // Reset goes back before the first entry, so MoveNext has to run again before Key can be
        // read.
        entries.Reset();
        Assert.True(entries.MoveNext());
        Assert.Equal("a", entries.Key);
        Assert.Equal(new[] { "a=1", "b=null", "c=3" }, seen);
    }

    // A change in the middle of an enumeration of the members: what the entries show after it, or that they refuse.
    public static TheoryData<string, string?> ChangesWhileEnumerating => new()
    {
        { "set a present key", "a=1,b=x,c=3" },
        { "remove a missing key", "a=1,b=2,c=3" },
        { "read by index, the keys and the pairs", "a=1,b=2,c=3" },
        { "set a new key", null },
        { "write by index", null },
        { "remove", null },
        { "clear", null },
    };

    /// <summary>
    /// A null expected means the change must make open enumerators throw; otherwise it is the full
    /// list of entries seen, the first of them read before the change.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesWhileEnumerating))]
    public void A_change_while_the_members_are_enumerated_shows_or_stops_the_enumeration(string change, string? expected)
    {
        // The null text selects Built(), so each change is tried both on an object read from text
        // and on one built key by key.
        foreach (string text in new[] { "{\"a\":1,\"b\":2,\"c\":3}", null! })
        {
            ZelkSDKJsonData value = text is null ? Built() : ZelkSDKJsonMapper.ToObject(text)!;
            IDictionaryEnumerator entries = ((IDictionary)value).GetEnumerator();
            // Stands on a before the change, so a new value for b is still ahead and shows up as
            // b=x.
            Assert.True(entries.MoveNext());
            var seen = new List<string> { $"{entries.Key}={entries.Value}" };
            // A second enumerator, already run past its end, checks that the change reaches
            // finished enumerations too.
            IDictionaryEnumerator ended = ((IDictionary)value).GetEnumerator();
            while (ended.MoveNext())
            {
            }

            // Writing c by index ends the enumeration although c is present, while setting b by
            // key does not.
            Action act = change switch
            {
                "set a present key" => () => value["b"] = "x",
                "set a new key" => () => value["d"] = "x",
                "write by index" => () => value[2] = "x",
                "remove" => () => ((IDictionary)value).Remove("c"),
                "remove a missing key" => () => ((IDictionary)value).Remove("z"),
                "read by index, the keys and the pairs" => () =>
                {
                    // These reads must leave the open enumerators valid, including the one that
                    // starts another enumeration.
                    _ = value[1];
                    _ = ((IDictionary)value).Keys;
                    ((IEnumerable)value).GetEnumerator().MoveNext();
                },
                _ => ((IDictionary)value).Clear,
            };
            act();

            if (expected is null)
            {
                Assert.Throws<InvalidOperationException>(() => entries.MoveNext());
                // A refused MoveNext does not move: the key is still that of the entry it stood
                // on.
                Assert.Equal("a", entries.Key);
                Assert.Throws<InvalidOperationException>(entries.Reset);
                Assert.Throws<InvalidOperationException>(() => ended.MoveNext());
                continue;
            }

            // After a harmless change a finished enumerator stays finished and has no current key.
            Assert.False(ended.MoveNext());
            Assert.Null(ended.Key);

            while (entries.MoveNext())
            {
                seen.Add($"{entries.Key}={entries.Value}");
            }

            Assert.Equal(expected, string.Join(",", seen));
        }

        static ZelkSDKJsonData Built()
        {
            var value = new ZelkSDKJsonData();
            value["a"] = new ZelkSDKJsonData(1);
            value["b"] = new ZelkSDKJsonData(2);
            value["c"] = new ZelkSDKJsonData(3);
            return value;
        }
    }

    [Fact]
    public void The_collection_views_show_members_as_pairs_and_elements_as_they_are()
    {
        ZelkSDKJsonData map = ZelkSDKJsonMapper.ToObject("{\"a\":1,\"b\":2}")!;
        ZelkSDKJsonData list = ZelkSDKJsonMapper.ToObject("[1,2]")!;

        // One slot longer than the content and filled from index 1, so slot 0 keeps its default
        // and shows that the offset is honoured.
        var pairs = new KeyValuePair<string, ZelkSDKJsonData?>[3];
        ((ICollection)map).CopyTo(pairs, 1);
        var elements = new ZelkSDKJsonData?[3];
        ((ICollection)list).CopyTo(elements, 1);

        Assert.Equal(new[] { null, "a", "b" }, pairs.Select(p => p.Key));
        Assert.Same(map["b"], pairs[2].Value);
        Assert.Equal(new[] { null, "1", "2" }, elements.Select(e => e?.ToString()));
        Assert.Equal(2, map.Count);
        Assert.False(((ICollection)map).IsSynchronized);
        Assert.NotNull(((ICollection)list).SyncRoot);
        Assert.Equal(new[] { "1", "2" }, ((IEnumerable)list).Cast<ZelkSDKJsonData>().Select(e => e.ToString()));
    }
}
