namespace ZelkJson;

// Objects read from text with few members, until their first change: one array, the names first, then the values.
internal sealed partial class ZelkSDKJsonData
{
    // The listed members of an object read from text, or null once it has a list or a map. Slot 0 holds the names
    // (string[], shared by the objects of one shape), then the values in the same order; after Thaw slot 0 holds the
    // list that took the members over (Thawed).
    private object?[]? Listed => _contents as object?[];

    // The value of a listed member, as the map would find it.
    private static bool TryGetListed(object?[] listed, string key, out ZelkSDKJsonData? value)
    {
        var names = (string[])listed[0]!;
        for (int i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], key, StringComparison.Ordinal))
            {
                value = (ZelkSDKJsonData?)listed[i + 1];
                return true;
            }
        }

        value = null;
        return false;
    }

    // Moves listed members into the ordered list, which every change and every list-shaped view works on. Enumerations
    // of the listed members carry on through that list (Thawed), so a change after this shows in them as it would had
    // the list been there from the start.
    private void Thaw()
    {
        if (Listed is not { } listed)
        {
            return;
        }

        var names = (string[])listed[0]!;
        var order = new List<KeyValuePair<string, ZelkSDKJsonData?>>(names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            order.Add(new KeyValuePair<string, ZelkSDKJsonData?>(names[i], (ZelkSDKJsonData?)listed[i + 1]));
        }

        listed[0] = new Thawed(order);
        _contents = order;
    }

    // The list that took over an object's listed members, with an enumeration of it begun at that moment: what the
    // list's own enumerator checks for a change is counted from there.
    internal sealed class Thawed(List<KeyValuePair<string, ZelkSDKJsonData?>> order)
    {
        public List<KeyValuePair<string, ZelkSDKJsonData?>>.Enumerator Start { get; } = order.GetEnumerator();
    }
}
