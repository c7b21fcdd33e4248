using System.Collections;

namespace ZelkJson;

/// <summary>Enumerates the members of a JSON object in insertion order, as dictionary entries.</summary>
internal sealed class OrderedDictionaryEnumerator : IDictionaryEnumerator
{
    // The list's own enumerator, held unboxed: one object per enumeration instead of two, and the list's checks for a
    // change during enumeration stay exactly as they are.
    private List<KeyValuePair<string, ZelkSDKJsonData?>>.Enumerator list_enumerator;

    /// <summary>Enumerates the members of the given list.</summary>
    public OrderedDictionaryEnumerator(List<KeyValuePair<string, ZelkSDKJsonData?>> members)
    {
        list_enumerator = members.GetEnumerator();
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
    public void Reset() => ResetInPlace(ref list_enumerator);

    // A constrained call on the field itself: a cast to IEnumerator would reset a boxed copy.
    private static void ResetInPlace<TEnumerator>(ref TEnumerator enumerator)
        where TEnumerator : IEnumerator => enumerator.Reset();
}
