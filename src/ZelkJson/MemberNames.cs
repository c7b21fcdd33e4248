namespace ZelkJson;

/// <summary>The texts of member names read from one text: names repeat from object to object, so one text serves them all.</summary>
/// <remarks>
/// <para>
/// A small table by hash; a name that meets another in its slot replaces it. Two threads may make names at once: each
/// entry is one whole reference to a text equal to its name, whoever wrote it.
/// </para>
/// <para>
/// Short string values share the table: codes, currencies and tags repeat as names do, and a string is immutable, so no
/// reader can tell a shared one from its own. Longer values are mostly unique and would only push names out.
/// </para>
/// </remarks>
internal sealed class MemberNames
{
    // Names up to this length are shared through a table of this many slots.
    private const int MaxSharedLength = 32;
    private const int Slots = 64;

    /// <summary>String values up to this length are shared too.</summary>
    public const int MaxSharedValueLength = 8;

    private readonly string?[] _names = new string?[Slots];

    /// <summary>The text of the member-name or string row <paramref name="row"/> of <paramref name="text"/>.</summary>
    public string Get(string text, in JsonRow row)
    {
        if (row.Kind != JsonRowKind.String || row.Length > MaxSharedLength)
        {
            return row.Kind == JsonRowKind.String
                ? text.Substring(row.Start, row.Length)
                : ZelkSDKMiniJSON.Parser.Unescape(text.AsSpan(row.Start, row.Length));
        }

        ReadOnlySpan<char> name = text.AsSpan(row.Start, row.Length);
        ref string? shared = ref _names[Slot(name)];
        string? known = shared;
        if (known is null || !name.SequenceEqual(known))
        {
            shared = known = name.ToString();
        }

        return known;
    }

    private static int Slot(ReadOnlySpan<char> name)
    {
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 16777619;
        }

        return (int)(hash & (Slots - 1));
    }
}
