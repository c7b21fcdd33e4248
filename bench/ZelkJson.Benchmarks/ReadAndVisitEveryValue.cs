using System.Collections;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace ZelkJson.Benchmarks;

/// <summary>What does it cost to read an answer and visit every value in it, member names included?</summary>
/// <remarks>
/// Every walk reads every string, every member name and every number and boolean into its value: the document through
/// its typed getters, the JSON values through their kind and display text (a number's value is read when its JSON value
/// is made, so the walk takes its kind; formatting it anew would measure the formatter, not the reader).
/// </remarks>
[MemoryDiagnoser]
public class ReadAndVisitEveryValue
{
    private string _text = string.Empty;

    /// <summary>The size of the answer: about 1 MB or 10 MB.</summary>
    [Params(AnswerTexts.Size.Large, AnswerTexts.Size.Huge)]
    public AnswerTexts.Size Size { get; set; }

    /// <summary>Makes the answer text.</summary>
    [GlobalSetup]
    public void Setup() => _text = AnswerTexts.For(Size);

    /// <summary>The reference: System.Text.Json's document, parsed and walked.</summary>
    [Benchmark(Baseline = true)]
    public long JsonDocumentWalk() => WalkDocument(_text);

    /// <summary>The bridge's mapper, then every JSON value in member and element order.</summary>
    [Benchmark]
    public long JsonDataWalk() => WalkJsonData(_text);

    /// <summary>
    /// The floor of a walk whose values keep their identity: the document's walk, keeping one small object per value,
    /// its string and its container's exact array until the walk ends, as any reader handing out values must.
    /// </summary>
    [Benchmark]
    public long JsonDocumentKeptWalk() => WalkDocumentKept(_text);

    /// <summary>Parses <paramref name="text"/> as a document and visits every value.</summary>
    public static long WalkDocument(string text)
    {
        using var document = JsonDocument.Parse(text);
        return Visit(document.RootElement);
    }

    /// <summary>Parses <paramref name="text"/> as a document and visits every value, keeping one object per value.</summary>
    public static long WalkDocumentKept(string text)
    {
        using var document = JsonDocument.Parse(text);
        var keeper = new Keeper();
        GC.KeepAlive(keeper.Keep(document.RootElement, 0));
        return keeper.Sum;
    }

    /// <summary>Reads <paramref name="text"/> as JSON values and visits every value.</summary>
    public static long WalkJsonData(string text) => Visit(ZelkSDKJsonMapper.ToObject(text));

    private static long Visit(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                long members = 1;
                foreach (JsonProperty member in element.EnumerateObject())
                {
                    members += member.Name.Length + Visit(member.Value);
                }

                return members;
            case JsonValueKind.Array:
                long elements = 2;
                foreach (JsonElement item in element.EnumerateArray())
                {
                    elements += Visit(item);
                }

                return elements;
            case JsonValueKind.String:
                return element.GetString()!.Length;
            case JsonValueKind.Number:
                return element.TryGetInt32(out int small) ? small : element.TryGetInt64(out long large) ? large : (long)element.GetDouble();
            case JsonValueKind.True or JsonValueKind.False:
                return element.GetBoolean() ? 3 : 4;
            default:
                return 5;
        }
    }

    private static long Visit(ZelkSDKJsonData? data)
    {
        if (data is null)
        {
            return 5;
        }

        switch (data.JsonType)
        {
            case ZelkSDKJsonType.Object:
                long members = 1;
                IDictionaryEnumerator entries = ((IDictionary)data).GetEnumerator();
                while (entries.MoveNext())
                {
                    members += ((string)entries.Key).Length + Visit((ZelkSDKJsonData?)entries.Value);
                }

                return members;
            case ZelkSDKJsonType.Array:
                long elements = 2;
                foreach (ZelkSDKJsonData? item in data.GetList()!)
                {
                    elements += Visit(item);
                }

                return elements;
            case ZelkSDKJsonType.String or ZelkSDKJsonType.Boolean:
                return data.ToString()!.Length;
            default:
                return (long)data.JsonType;
        }
    }

    // The least a kept value needs: 32 bytes and one reference.
    private sealed class Kept(object? contents, long value)
    {
        public object? Contents { get; } = contents;

        public long Value { get; } = value;
    }

    // The same visit as Visit(JsonElement), keeping what it reads. Member names repeat by position in objects of one
    // shape, so a name equal to the last one read at its depth and position is shared, as a reader that keeps values would.
    private sealed class Keeper
    {
        private readonly List<string?[]> _names = [];

        public long Sum { get; private set; }

        public Kept Keep(JsonElement element, int depth)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    Sum += 1;
                    while (_names.Count <= depth)
                    {
                        _names.Add(new string?[16]);
                    }

                    var members = new KeyValuePair<string, Kept>[element.GetPropertyCount()];
                    int member = 0;
                    foreach (JsonProperty property in element.EnumerateObject())
                    {
                        string?[] names = _names[depth];
                        string? name = member < names.Length ? names[member] : null;
                        if (name is null || !property.NameEquals(name))
                        {
                            name = property.Name;
                            if (member < names.Length)
                            {
                                names[member] = name;
                            }
                        }

                        Sum += name.Length;
                        members[member++] = new KeyValuePair<string, Kept>(name, Keep(property.Value, depth + 1));
                    }

                    return new Kept(members, 0);
                case JsonValueKind.Array:
                    Sum += 2;
                    var items = new Kept[element.GetArrayLength()];
                    int item = 0;
                    foreach (JsonElement value in element.EnumerateArray())
                    {
                        items[item++] = Keep(value, depth + 1);
                    }

                    return new Kept(items, 0);
                case JsonValueKind.String:
                    string text = element.GetString()!;
                    Sum += text.Length;
                    return new Kept(text, 0);
                default:
                    long number = Visit(element);
                    Sum += number;
                    return new Kept(null, number);
            }
        }
    }
}
