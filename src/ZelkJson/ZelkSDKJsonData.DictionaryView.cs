/*
 * Lets callers use a JSON object through the non-generic IDictionary interface. Members may sit in
 * a map, which finds keys, and in a list, which keeps insertion order; changes here must leave the
 * two agreeing. Keys, values and enumeration come from the list.
 */
using System.Collections;

namespace ZelkJson;

// The dictionary view: every operation first makes sure the value is an object (one without a kind becomes one).
internal sealed partial class ZelkSDKJsonData
{
    object? IDictionary.this[object key]
    {
        get
        {
            EnsureDictionary();
            // A missing key or one that is no text gives null, whereas the string indexer gives an
            // empty text value.
            return key is string name && TryGetMember(name, out ZelkSDKJsonData? value) ? value : null;
        }

        set
        {
            EnsureDictionary();
            string name = KeyText(key);
            // Wrapping comes first, so a value that cannot be wrapped leaves the members
            // unchanged.
            SetMember(name, ToJsonData(value));
        }
    }

    // Snapshots in insertion order.
    ICollection IDictionary.Keys => EnsureMemberOrder().ConvertAll(member => member.Key);

    ICollection IDictionary.Values => EnsureMemberOrder().ConvertAll(member => member.Value);

    bool IDictionary.IsReadOnly
    {
        get
        {
            EnsureDictionary();
            return false;
        }
    }

    bool IDictionary.IsFixedSize
    {
        get
        {
            EnsureDictionary();
            return false;
        }
    }

    void IDictionary.Add(object key, object? value)
    {
        EnsureDictionary();
        string name = KeyText(key);
        ZelkSDKJsonData? data = ToJsonData(value);
        // The map goes first: it throws on a duplicate key before the list is touched.
        Map().Add(name, data);
        object_list?.Add(new KeyValuePair<string, ZelkSDKJsonData?>(name, data));
    }

    void IDictionary.Clear()
    {
        EnsureDictionary();
        inst_object?.Clear();
        object_list?.Clear();
    }

    bool IDictionary.Contains(object key)
    {
        EnsureDictionary();
        return key is string name && TryGetMember(name, out _);
    }

    /// <summary>
    /// Runs over the live list, so adding a member midway makes the next move throw.
    /// </summary>
    IDictionaryEnumerator IDictionary.GetEnumerator() => new OrderedDictionaryEnumerator(EnsureMemberOrder());

    void IDictionary.Remove(object key)
    {
        EnsureDictionary();
        Dictionary<string, ZelkSDKJsonData?> members = Map();
        if (key is not string name || !members.ContainsKey(name))
        {
            return;
        }

        // The insertion order is taken before the removal frees a slot, after which the two orders may differ.
        List<KeyValuePair<string, ZelkSDKJsonData?>> order = MemberOrder();
        members.Remove(name);
        // The key was found in the map, so the search must succeed; -1 would make RemoveAt throw.
        order.RemoveAt(order.FindIndex(member => string.Equals(member.Key, name, StringComparison.Ordinal)));
    }

    private static string KeyText(object? key)
    {
        if (key is not string name)
        {
            JsonThrowHelper.ThrowKeyNotAString();
            // Never reached, but the compiler needs it to treat name as assigned below.
            return null;
        }

        return name;
    }

    private List<KeyValuePair<string, ZelkSDKJsonData?>> EnsureMemberOrder()
    {
        EnsureDictionary();
        return MemberOrder();
    }
}
