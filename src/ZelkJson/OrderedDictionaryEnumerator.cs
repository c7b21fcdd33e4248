using System.Collections;

namespace ZelkJson;

/// <summary>Enumerates the members of a JSON object in insertion order, as dictionary entries.</summary>
internal sealed class OrderedDictionaryEnumerator : IDictionaryEnumerator
{
    private readonly IEnumerator<KeyValuePair<string, ZelkSDKJsonData?>> list_enumerator;

    /// <summary>Enumerates the members that the given enumerator yields.</summary>
    public OrderedDictionaryEnumerator(IEnumerator<KeyValuePair<string, ZelkSDKJsonData?>> enumerator)
    {
        list_enumerator = enumerator;
    }

    /// <summary>The current member as a dictionary entry.</summary>
    public object Current => Entry;

    /// <summary>The current member as a dictionary entry.</summary>
    public DictionaryEntry Entry => new(Key, Value);

    /// <summary>The key of the current member.</summary>
    public object Key => list_enumerator.Current.Key;

    /// <summary>The value of the current member, which may be absent.</summary>
    public object? Value => list_enumerator.Current.Value;

    /// <summary>Moves to the next member; false past the last.</summary>
    public bool MoveNext() => list_enumerator.MoveNext();

    /// <summary>Moves back to before the first member.</summary>
    public void Reset() => list_enumerator.Reset();
}
