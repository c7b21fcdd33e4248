using System.Collections;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ZelkJson;

/// <summary>
/// The JSON value of the SDK bridge: one mutable node that holds a value of one of eight kinds
/// (<see cref="ZelkSDKJsonType"/>).
/// </summary>
/// <remarks>
/// <para>
/// A value made without a kind (<see cref="ZelkSDKJsonType.None"/>) becomes an object at its first dictionary
/// operation and an array at its first list operation; no other kind ever changes. Object members keep the order
/// in which they were first set, and setting an existing key replaces its value in place.
/// </para>
/// <para>
/// Containers hold references: a value put into an object or array is not copied, so it may sit in several
/// containers at once and a change to it shows through all of them. Cycles are not supported: they are not
/// detected, and <see cref="ToJson"/> on a value that contains itself recurses until the stack is exhausted.
/// </para>
/// <para>There is no locking: a value must not be used from two threads at once.</para>
/// </remarks>
[StructLayout(LayoutKind.Explicit)]
internal sealed partial class ZelkSDKJsonData : IList, IDictionary
{
    // A text read whole makes one JSON value per value in it, and keeps them all, so the size of one counts (32 bytes,
    // not 88): what the current kind holds by reference sits in one field, the values of the number and boolean kinds
    // share one place, and the kind sits in that place's upper half, which only a 64-bit integer or a double fills;
    // those two kinds say theirs through _contents instead (WideNumber). By kind, _contents holds the element list
    // (Array); the map, the ordered list, or both (Object); the text (String); or, for a container read from text and
    // not made yet, its tape. The fields named after the model below read and write it.
    [FieldOffset(0)]
    private object? _contents;
    [FieldOffset(8)]
    private bool inst_boolean;
    [FieldOffset(8)]
    private double inst_double;
    [FieldOffset(8)]
    private int inst_int;
    [FieldOffset(8)]
    private long inst_long;
    // The row of a container read from text and not made yet; containers hold no number.
    [FieldOffset(8)]
    private int _row;
    // The kind, for every kind but Long and Double.
    [FieldOffset(12)]
    private ZelkSDKJsonType _kind;

    // The model's field names stand as given, though these read and write _contents.
#pragma warning disable IDE1006
    private ZelkSDKJsonType type
    {
        get => _contents is WideNumber wide ? wide.Kind : _kind;
        set
        {
            _kind = value;
            if (value is ZelkSDKJsonType.Long or ZelkSDKJsonType.Double)
            {
                _contents = value == ZelkSDKJsonType.Long ? WideNumber.Long : WideNumber.Double;
            }
        }
    }

    private List<ZelkSDKJsonData?>? inst_array
    {
        get => _contents as List<ZelkSDKJsonData?>;
        set => _contents = value;
    }

    // Iterates in slot order: members take slots in insertion order, and a removal frees a slot that the next
    // added member takes (last freed, first reused). That is how Dictionary lays out its entries; the tests on
    // member order after removal hold it to that. An object read from text with few members has no map until a
    // change or a view needs one (Map): its members are then in object_list alone, in an order that is also the
    // slot order, since nothing was removed.
    private Dictionary<string, ZelkSDKJsonData?>? inst_object
    {
        get => _contents switch
        {
            Dictionary<string, ZelkSDKJsonData?> map => map,
            BothOrders both => both.Map,
            _ => null,
        };
        set => _contents = object_list is { } order ? new BothOrders(value!, order) : value;
    }

    private string? inst_string
    {
        get => _contents as string;
        set => _contents = value;
    }

    // The members in insertion order. Without removals that is inst_object's own order, so for an object with a map
    // the list is only made (by MemberOrder) when a member is removed or the order is asked for by index or through
    // the views; until then it stays null, which spares a second collection.
    private List<KeyValuePair<string, ZelkSDKJsonData?>>? object_list
    {
        get => _contents switch
        {
            List<KeyValuePair<string, ZelkSDKJsonData?>> order => order,
            BothOrders both => both.List,
            _ => null,
        };
        set => _contents = inst_object is { } map ? new BothOrders(map, value!) : value;
    }

#pragma warning restore IDE1006

    /// <summary>Makes a value without a kind, which becomes an object or an array at its first use as one.</summary>
    public ZelkSDKJsonData()
    {
    }

    /// <summary>Makes a text value; absent text stays absent.</summary>
    public ZelkSDKJsonData(string? str)
    {
        JsonDataString(str);
    }

    /// <summary>
    /// Wraps a plain value: a boolean, double, 32- or 64-bit integer, text, list-like or map-like collection; the
    /// elements and member values of a collection are wrapped in turn, while JSON values among them are shared.
    /// </summary>
    /// <exception cref="ArgumentException">
    /// The value, or a value inside it, is absent or of another kind; or two keys of a map have the same text.
    /// </exception>
    public ZelkSDKJsonData(object? obj)
    {
        switch (obj)
        {
            case bool flag:
                JsonDataBool(flag);
                break;
            case double number:
                JsonDataDouble(number);
                break;
            case int number:
                JsonDataInt(number);
                break;
            case long number:
                JsonDataLong(number);
                break;
            case string text:
                JsonDataString(text);
                break;
            case IList list:
                JsonDataList(list);
                break;
            case IDictionary map:
                JsonDataDictionary(map);
                break;
            default:
                JsonThrowHelper.ThrowUnableToWrap();
                break;
        }
    }

    /// <summary>The kind of value held.</summary>
    public ZelkSDKJsonType JsonType => type;

    /// <summary>
    /// For a number read from a word that does not read as a number (12abc, 1.2.3, a lone minus), the word itself;
    /// otherwise null. The value is the reader's zero all the same; this only lets a reader of codes tell the two apart.
    /// </summary>
    public string? UnreadNumberWord => (_contents as WideNumber)?.Word;

    /// <summary>Makes a text value; absent text stays absent.</summary>
    public static implicit operator ZelkSDKJsonData(string? data) => new(data);

    // A JSON value is shared as it is; anything else is wrapped.
    private static ZelkSDKJsonData? ToJsonData(object? obj) => obj switch
    {
        null => null,
        ZelkSDKJsonData data => data,
        _ => new ZelkSDKJsonData(obj),
    };

    private void JsonDataBool(bool value)
    {
        type = ZelkSDKJsonType.Boolean;
        inst_boolean = value;
    }

    private void JsonDataDouble(double value)
    {
        type = ZelkSDKJsonType.Double;
        inst_double = value;
    }

    private void JsonDataInt(int value)
    {
        type = ZelkSDKJsonType.Int;
        inst_int = value;
    }

    private void JsonDataLong(long value)
    {
        type = ZelkSDKJsonType.Long;
        inst_long = value;
    }

    private void JsonDataString(string? value)
    {
        type = ZelkSDKJsonType.String;
        inst_string = value;
    }

    private void JsonDataList(IList list)
    {
        var elements = new List<ZelkSDKJsonData?>(list.Count);
        foreach (object? element in list)
        {
            elements.Add(ToJsonData(element));
        }

        type = ZelkSDKJsonType.Array;
        inst_array = elements;
    }

    private void JsonDataDictionary(IDictionary map)
    {
        // A second key with the same text fails with the map's duplicate-key error.
        var members = new Dictionary<string, ZelkSDKJsonData?>(map.Count);
        IDictionaryEnumerator entries = map.GetEnumerator();
        while (entries.MoveNext())
        {
            members.Add(ZelkSDKMiniJSON.TextOf(entries.Key), ToJsonData(entries.Value));
        }

        type = ZelkSDKJsonType.Object;
        inst_object = members;
    }

    private void InitObject()
    {
        type = ZelkSDKJsonType.Object;
        inst_object = [];
    }

    private void InitArray()
    {
        type = ZelkSDKJsonType.Array;
        inst_array = [];
    }

    // Sets a member of an object: a present key keeps its position in both orders, a new one goes last.
    private void SetMember(string key, ZelkSDKJsonData? value)
    {
        Debug.Assert(type == ZelkSDKJsonType.Object && _contents is not JsonTape);
        ref ZelkSDKJsonData? slot = ref CollectionsMarshal.GetValueRefOrAddDefault(Map(), key, out bool present);
        slot = value;
        if (object_list is null)
        {
            return;
        }

        if (!present)
        {
            object_list.Add(new KeyValuePair<string, ZelkSDKJsonData?>(key, value));
            return;
        }

        Span<KeyValuePair<string, ZelkSDKJsonData?>> order = CollectionsMarshal.AsSpan(object_list);
        for (int i = 0; i < order.Length; i++)
        {
            if (string.Equals(order[i].Key, key, StringComparison.Ordinal))
            {
                order[i] = new KeyValuePair<string, ZelkSDKJsonData?>(key, value);
                return;
            }
        }
    }

    // The members in insertion order, made from inst_object's order the first time it is needed.
    private List<KeyValuePair<string, ZelkSDKJsonData?>> MemberOrder()
    {
        Debug.Assert(type == ZelkSDKJsonType.Object && _contents is not JsonTape);
        return object_list ??= [.. inst_object!];
    }

    // The map of an object, made from object_list for an object read from text that has none yet.
    private Dictionary<string, ZelkSDKJsonData?> Map()
    {
        Debug.Assert(type == ZelkSDKJsonType.Object && _contents is not JsonTape);
        if (inst_object is null)
        {
            List<KeyValuePair<string, ZelkSDKJsonData?>> order = object_list!;
            var map = new Dictionary<string, ZelkSDKJsonData?>(order.Count);
            foreach (KeyValuePair<string, ZelkSDKJsonData?> member in order)
            {
                map.Add(member.Key, member.Value);
            }

            inst_object = map;
        }

        return inst_object;
    }

    // The value of a member, as the map would find it.
    private bool TryGetMember(string key, out ZelkSDKJsonData? value)
    {
        Debug.Assert(type == ZelkSDKJsonType.Object && _contents is not JsonTape);
        if (inst_object is not null)
        {
            return inst_object.TryGetValue(key, out value);
        }

        // The map refuses a null key; so does the scan.
        ArgumentNullException.ThrowIfNull(key);
        int at = IndexOfName(object_list!, key);
        value = at < 0 ? null : object_list![at].Value;
        return at >= 0;
    }

    // The number of members of an object.
    private int MemberCount() => inst_object?.Count ?? object_list!.Count;

    // The element list of an array, made from the rows read if it has not been made yet.
    private List<ZelkSDKJsonData?> ArrayElements()
    {
        Debug.Assert(type == ZelkSDKJsonType.Array);
        EnsureMade();
        return inst_array!;
    }

    // An object or array read from text keeps its place among the rows read (JsonTape) until its first use, which
    // makes its members or elements: like System.Text.Json's nodes over their document, a read answer costs only what
    // is looked at.
    private void EnsureMade()
    {
        if (_contents is JsonTape)
        {
            MakeFromTape();
        }
    }

    // The kind check of the collection operations, which also makes the contents of a container read from text.
    private void EnsureCollectionKind()
    {
        if (type is not (ZelkSDKJsonType.Array or ZelkSDKJsonType.Object))
        {
            JsonThrowHelper.ThrowNotACollection();
        }

        EnsureMade();
    }

    private ICollection EnsureCollection()
    {
        EnsureCollectionKind();
        return type == ZelkSDKJsonType.Array ? inst_array! : Map();
    }

    private void EnsureDictionary()
    {
        if (type == ZelkSDKJsonType.None)
        {
            InitObject();
        }
        else if (type != ZelkSDKJsonType.Object)
        {
            JsonThrowHelper.ThrowNotADictionary();
        }

        EnsureMade();
    }

    private List<ZelkSDKJsonData?> EnsureList()
    {
        if (type == ZelkSDKJsonType.None)
        {
            InitArray();
        }
        else if (type != ZelkSDKJsonType.Array)
        {
            JsonThrowHelper.ThrowNotAList();
        }

        return ArrayElements();
    }

    // The kind of a 64-bit integer or a double, whose value leaves no room for it; with the word, for a number read from
    // a word that did not read as one.
    private sealed class WideNumber(ZelkSDKJsonType kind, string? word)
    {
        public static readonly WideNumber Long = new(ZelkSDKJsonType.Long, null);
        public static readonly WideNumber Double = new(ZelkSDKJsonType.Double, null);

        public ZelkSDKJsonType Kind { get; } = kind;

        public string? Word { get; } = word;
    }

    // An object with both its map and its ordered list.
    private sealed class BothOrders(Dictionary<string, ZelkSDKJsonData?> map, List<KeyValuePair<string, ZelkSDKJsonData?>> list)
    {
        public Dictionary<string, ZelkSDKJsonData?> Map { get; } = map;

        public List<KeyValuePair<string, ZelkSDKJsonData?>> List { get; } = list;
    }
}
