namespace ZelkJson;

internal sealed partial class ZelkSDKJsonData
{
    /// <summary>
    /// Reads or sets a member of an object; a value without a kind becomes an empty object first.
    /// </summary>
    /// <remarks>
    /// A missing key reads as a new empty text value, which is not stored; a member set to JSON null reads as
    /// absent. Setting a present key replaces its value in place.
    /// </remarks>
    /// <exception cref="InvalidOperationException">The value is neither an object nor without a kind.</exception>
    public ZelkSDKJsonData? this[string prop_name]
    {
        get
        {
            EnsureDictionary();
            return TryGetMember(prop_name, out ZelkSDKJsonData? value) ? value : new ZelkSDKJsonData(string.Empty);
        }


        set
        {
            EnsureDictionary();
            SetMember(prop_name, value);
        }
    }

    /// <summary>
    /// Reads or replaces an element of an array, or the value of the index-th member of an object, keeping its key.
    /// </summary>
    /// <exception cref="InvalidOperationException">The value is neither an object nor an array.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the elements or members.</exception>
    public ZelkSDKJsonData? this[int index]
    {
        get
        {
            EnsureCollectionKind();
            return type == ZelkSDKJsonType.Array ? inst_array![index] : MemberOrder()[index].Value;
        }

        set
        {
            EnsureCollectionKind();
            if (type == ZelkSDKJsonType.Array)
            {
                inst_array![index] = value;
                return;
            }

            List<KeyValuePair<string, ZelkSDKJsonData?>> order = MemberOrder();
            string key = order[index].Key;
            order[index] = new KeyValuePair<string, ZelkSDKJsonData?>(key, value);
            Map()[key] = value;
        }
    }

    /// <summary>The number of members of an object or elements of an array.</summary>
    /// <exception cref="InvalidOperationException">The value is neither an object nor an array.</exception>
    public int Count
    {
        get
        {
            EnsureCollectionKind();
            return type == ZelkSDKJsonType.Array ? inst_array!.Count : MemberCount();
        }
    }

    /// <summary>
    /// Appends a value to an array and returns its index; a value without a kind becomes an empty array first.
    /// </summary>
    /// <remarks>A JSON value is appended itself, shared; any other value is wrapped first.</remarks>
    /// <exception cref="ArgumentException">The value cannot be wrapped; the array is left unchanged.</exception>
    /// <exception cref="InvalidOperationException">The value is neither an array nor without a kind.</exception>
    public int Add(object? value)
    {
        ZelkSDKJsonData? data = ToJsonData(value);
        List<ZelkSDKJsonData?> elements = EnsureList();
        elements.Add(data);
        return elements.Count - 1;
    }

    /// <summary>Tells whether an object has the key; a value without a kind becomes an empty object first.</summary>
    /// <exception cref="InvalidOperationException">The value is neither an object nor without a kind.</exception>
    public bool Contains(string key)
    {
        EnsureDictionary();
        return TryGetMember(key, out _);
    }

    /// <summary>The live element list of an array, or null for any other kind; the kind never changes.</summary>
    public List<ZelkSDKJsonData?>? GetList() => type == ZelkSDKJsonType.Array ? ArrayElements() : null;
}
