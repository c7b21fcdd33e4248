using System.Collections;

namespace ZelkJson;

/// <summary>Enumerates the listed members of a JSON object read from text, as dictionary entries.</summary>
/// <remarks>
/// It reads the array in place. When a change has moved the members into the ordered list since (Thaw), it goes on
/// with that list's enumerator as begun at that moment, brought to where this one stands, so it shows the change or
/// refuses exactly as the list's enumerator would have, had the list been there from the start.
/// </remarks>
internal sealed class ListedMembersEnumerator : IDictionaryEnumerator
{
    private readonly object?[] _listed;

    // The names the array began with: while its first slot still holds them, nothing moved the members.
    private readonly string[] _names;

    // How many moves were made on the array, and the member they stand on (the default pair before the first and past
    // the last, as the list's enumerator has); once the members have moved, the list's enumerator that goes on.
    private int _moves;
    private KeyValuePair<string, ZelkSDKJsonData?> _current;
    private IEnumerator<KeyValuePair<string, ZelkSDKJsonData?>>? _thawed;

    /// <summary>Enumerates listed members: the names first, then the values.</summary>
    public ListedMembersEnumerator(object?[] listed)
    {
        _listed = listed;
        _names = (string[])listed[0]!;
    }

    /// <summary>The current member as a dictionary entry.</summary>
    public object Current => Entry;

    /// <summary>The current member as a dictionary entry.</summary>
    public DictionaryEntry Entry => new(Key, Value);

    /// <summary>The key of the current member.</summary>
    public object Key => CurrentPair.Key;

    /// <summary>The value of the current member, which may be absent.</summary>
    public object? Value => CurrentPair.Value;

    private KeyValuePair<string, ZelkSDKJsonData?> CurrentPair => _thawed?.Current ?? _current;

    /// <summary>Moves to the next member; false past the last.</summary>
    public bool MoveNext()
    {
        if (Thawed() is { } list)
        {
            return list.MoveNext();
        }

        int count = _names.Length;
        if (_moves < count)
        {
            _current = new KeyValuePair<string, ZelkSDKJsonData?>(_names[_moves], (ZelkSDKJsonData?)_listed[_moves + 1]);
            _moves++;
            return true;
        }

        // Past the last, the list's enumerator stays one move beyond the count.
        _moves = count + 1;
        _current = default;
        return false;
    }

    /// <summary>Moves back to before the first member.</summary>
    public void Reset()
    {
        if (Thawed() is { } list)
        {
            list.Reset();
            return;
        }

        _moves = 0;
        _current = default;
    }

    // The list's enumerator once the members have moved into the list, with the moves made here replayed on it: a
    // change to the list since fails the replay as it would fail the list's own enumerator. A failed replay leaves this
    // enumerator as it was.
    private IEnumerator<KeyValuePair<string, ZelkSDKJsonData?>>? Thawed()
    {
        if (_thawed is not null || ReferenceEquals(_listed[0], _names))
        {
            return _thawed;
        }

        var thawed = (ZelkSDKJsonData.Thawed)_listed[0]!;
        List<KeyValuePair<string, ZelkSDKJsonData?>>.Enumerator replay = thawed.Start;
        for (int i = 0; i < _moves; i++)
        {
            replay.MoveNext();
        }

        return _thawed = replay;
    }
}
