namespace ZelkJson;

/// <summary>The kind of value that a <see cref="ZelkSDKJsonData"/> holds.</summary>
internal enum ZelkSDKJsonType
{
    /// <summary>Not yet given a value; becomes an object or an array at its first use as one.</summary>
    None = 0,

    /// <summary>Members by text key, in the order in which they were first set.</summary>
    Object = 1,

    /// <summary>Ordered elements.</summary>
    Array = 2,

    /// <summary>A text, which may be absent.</summary>
    String = 3,

    /// <summary>A 32-bit signed integer.</summary>
    Int = 4,

    /// <summary>A 64-bit signed integer.</summary>
    Long = 5,

    /// <summary>A 64-bit floating-point number.</summary>
    Double = 6,

    /// <summary>True or false.</summary>
    Boolean = 7,
}
