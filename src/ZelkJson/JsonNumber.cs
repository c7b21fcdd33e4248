namespace ZelkJson;

/// <summary>What a number word reads as: a 32-bit integer, a 64-bit one or a double, or the zero of a word that does not read.</summary>
internal readonly struct JsonNumber
{
    private static readonly object s_longZero = 0L;
    private static readonly object s_doubleZero = 0.0;

    private readonly long _integer;
    private readonly double _real;

    private JsonNumber(ZelkSDKJsonType kind, long integer, double real, bool unread)
    {
        Kind = kind;
        _integer = integer;
        _real = real;
        IsUnread = unread;
    }

    /// <summary>Int, Long or Double.</summary>
    public ZelkSDKJsonType Kind { get; }

    /// <summary>Whether the word did not read as a number; the value is then zero.</summary>
    public bool IsUnread { get; }

    /// <summary>The value of kind Int or Long.</summary>
    public long Integer => _integer;

    /// <summary>The value of kind Double.</summary>
    public double Real => _real;

    public static JsonNumber Int(int value) => new(ZelkSDKJsonType.Int, value, 0, unread: false);

    public static JsonNumber Long(long value) => new(ZelkSDKJsonType.Long, value, 0, unread: false);

    public static JsonNumber Double(double value) => new(ZelkSDKJsonType.Double, 0, value, unread: false);

    /// <summary>The zero of a word that does not read: a double when the word has a point, else a 64-bit integer.</summary>
    public static JsonNumber Unread(ZelkSDKJsonType kind) => new(kind, 0, 0, unread: true);

    /// <summary>The boxed plain value.</summary>
    public object ToPlain() => Kind switch
    {
        ZelkSDKJsonType.Int => (int)_integer,
        ZelkSDKJsonType.Long => IsUnread ? s_longZero : _integer,
        _ => IsUnread ? s_doubleZero : _real,
    };
}
