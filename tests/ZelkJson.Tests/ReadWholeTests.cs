using System.Collections;
using System.Text;

namespace ZelkJson.Tests;

// Objects read from text keep their members in a form of their own until a change needs the map, and the rows they
// are made from sit on a pooled array; neither may show.
public class ReadWholeTests
{
    // Changes and reads that an object takes, by name; each runs on an object of members k0, k1, ... valued v0, v1, ...
    private static readonly Dictionary<string, Action<ZelkSDKJsonData>> s_scripts = new()
    {
        ["nothing"] = _ => { },
        ["set a present key"] = value => value["k1"] = "x",
        ["set a new key"] = value => value["new"] = "x",
        ["set a key repeated in the text"] = value => value["k0"] = "x",
        ["write by index"] = value => value[1] = "x",
        ["write past the last index"] = value => value[value.Count] = "x",
        ["remove, then set two keys"] = value =>
        {
            ((IDictionary)value).Remove("k1");
            value["new"] = "x";
            value["k0"] = "y";
        },
        ["remove a missing key, then one twice"] = value =>
        {
            ((IDictionary)value).Remove("missing");
            ((IDictionary)value).Remove("k2");
            ((IDictionary)value).Remove("k2");
        },
        ["add through the view"] = value => ((IDictionary)value).Add("new", "x"),
        ["add a present key through the view"] = value => ((IDictionary)value).Add("k2", "x"),
        ["clear, then set"] = value =>
        {
            ((IDictionary)value).Clear();
            value["new"] = "x";
        },
        ["enumerate the pairs, then remove and set"] = value =>
        {
            ((IEnumerable)value).GetEnumerator().MoveNext();
            ((IDictionary)value).Remove("k0");
            value["new"] = "x";
        },
        ["read a null key"] = value => _ = value[null!],
        ["ask for a null key"] = value => value.Contains(null!),
        ["read and ask for keys"] = value =>
        {
            _ = value["missing"];
            _ = ((IDictionary)value)["k1"];
            value.Contains("k2");
        },
    };

    public static TheoryData<string, int> ScriptCases()
    {
        var cases = new TheoryData<string, int>();
        foreach (string script in s_scripts.Keys)
        {
            // Few members, kept in order alone; and more than are, kept in a map from the start.
            cases.Add(script, 4);
            cases.Add(script, 20);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(ScriptCases))]
    public void An_object_read_from_text_takes_every_change_as_one_built_key_by_key(string script, int members)
    {
        var built = new ZelkSDKJsonData();
        var text = new StringBuilder("{");
        for (int i = 0; i < members; i++)
        {
            built["k" + i] = "v" + i;
            text.Append($"\"k{i}\":\"v{i}\",");
        }

        // A repeated name keeps its first place and takes its last value.
        built["k0"] = "last";
        text.Append("\"k0\":\"last\"}");
        ZelkSDKJsonData read = ZelkSDKJsonMapper.ToObject(text.ToString())!;

        Assert.Equal(Picture(built, s_scripts[script]), Picture(read, s_scripts[script]));
    }

    [Fact]
    public void Containers_made_late_read_their_own_rows_after_other_texts_were_read_and_walked()
    {
        // Long enough for its rows to sit on a pooled array.
        string Answer(int seed) =>
            "{\"list\":[" + string.Join(",", Enumerable.Range(0, 2000).Select(i => $"{{\"id\":{seed + i},\"tags\":[\"t{seed}\",{i}]}}")) + "]}";

        string first = Answer(1);
        ZelkSDKJsonData kept = ZelkSDKJsonMapper.ToObject(first)!;
        // Makes the root and the list, and every element but the last, whose members wait.
        List<ZelkSDKJsonData?> list = kept["list"]!.GetList()!;
        for (int i = 0; i < list.Count - 1; i++)
        {
            list[i]!.ToJson();
        }

        // Texts of the same size, read whole, give their rows back and take them again.
        for (int seed = 2; seed < 10; seed++)
        {
            string other = Answer(seed * 1000);
            Assert.Equal(other, ZelkSDKJsonMapper.ToObject(other)!.ToJson());
        }

        Assert.Equal(first, kept.ToJson());
    }

    [Fact]
    public void Short_string_values_read_as_written_however_often_they_meet_in_the_shared_table()
    {
        // Far more distinct short texts than the table has slots, in an order that repeats some and not others, next
        // to names of the same texts, empty texts and texts one character past the shared length.
        var random = new Random(7);
        string[] texts = [.. Enumerable.Range(0, 3000).Select(i => random.Next(4) switch
        {
            0 => $"c{random.Next(40)}",
            1 => $"v{i}",
            2 => random.Next(2) == 0 ? string.Empty : "123456789",
            _ => $"k{random.Next(8)}",
        })];
        string text = "[" + string.Join(",", texts.Select((t, i) => $"{{\"k{i % 8}\":\"{t}\",\"{t}x\":[\"{t}\"]}}")) + "]";

        List<ZelkSDKJsonData?> read = ZelkSDKJsonMapper.ToObject(text)!.GetList()!;

        for (int i = 0; i < texts.Length; i++)
        {
            Assert.Equal(texts[i], read[i]![$"k{i % 8}"]!.ToString());
            Assert.Equal(texts[i], read[i]![texts[i] + "x"]![0]!.ToString());
        }
    }

    // Everything an object shows after a script, or the error the script ended with.
    private static string Picture(ZelkSDKJsonData value, Action<ZelkSDKJsonData> script)
    {
        string outcome = "done";
        try
        {
            script(value);
        }
        catch (Exception error)
        {
            outcome = error.GetType().Name;
        }

        var view = (IDictionary)value;
        var entries = new List<string>();
        IDictionaryEnumerator entry = view.GetEnumerator();
        while (entry.MoveNext())
        {
            entries.Add($"{entry.Key}={entry.Value}");
        }

        IEnumerable<string> pairs = ((IEnumerable)value).Cast<KeyValuePair<string, ZelkSDKJsonData?>>().Select(m => $"{m.Key}={m.Value}");
        IEnumerable<string> byIndex = Enumerable.Range(0, value.Count).Select(i => value[i]!.ToString()!);
        return string.Join(" | ",
            outcome,
            value.ToJson(),
            value.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            string.Join(",", view.Keys.Cast<string>()),
            string.Join(",", view.Values.Cast<ZelkSDKJsonData>()),
            string.Join(",", entries),
            string.Join(",", pairs),
            string.Join(",", byIndex),
            string.Join(",", view.Keys.Cast<string>().Select(k => value.Contains(k) && value[k] is not null)));
    }
}
