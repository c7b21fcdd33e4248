namespace ZelkJson;

/// <summary>Makes the values of one reading pass, so the same reader can build plain values or JSON values.</summary>
/// <remarks>A struct type argument, so every call is bound when the reader is compiled for it.</remarks>
internal interface IJsonValueFactory
{
    /// <summary>
    /// Makes an object of the members in the order read; a repeated name keeps its first position and takes its
    /// last value.
    /// </summary>
    static abstract object CreateObject(ReadOnlySpan<KeyValuePair<string, object?>> members);

    /// <summary>Makes an array of the elements in the order read.</summary>
    static abstract object CreateArray(ReadOnlySpan<object?> elements);

    /// <summary>Makes a text value.</summary>
    static abstract object FromString(string value);

    /// <summary>Makes a 32-bit integer value.</summary>
    static abstract object FromInt(int value);

    /// <summary>Makes a 64-bit integer value.</summary>
    static abstract object FromLong(long value);

    /// <summary>Makes a double value.</summary>
    static abstract object FromDouble(double value);

    /// <summary>
    /// Makes the value of a number word that does not read as a number: zero, a double when the word has a point,
    /// else a 64-bit integer.
    /// </summary>
    static abstract object FromUnreadNumber(string word, bool isDouble);

    /// <summary>Makes a boolean value.</summary>
    static abstract object FromBoolean(bool value);
}
