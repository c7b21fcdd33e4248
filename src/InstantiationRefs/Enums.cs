namespace InstantiationRefs;

/// <summary>Stands for every enumeration of the game whose underlying type is an 8-bit unsigned integer.</summary>
public enum ByteEnum : byte
{
    /// <summary>The first member.</summary>
    A = 0,

    /// <summary>The second member.</summary>
    B = 1,
}

/// <summary>Stands for every enumeration of the game whose underlying type is a 32-bit signed integer.</summary>
public enum IntEnum
{
    /// <summary>The first member.</summary>
    A = 0,

    /// <summary>The second member.</summary>
    B = 1,
}
