using System.Diagnostics.CodeAnalysis;

namespace ZelkJson;

/// <summary>Raises every error of the JSON codec and value, so each message is built in one place.</summary>
internal static class JsonThrowHelper
{
    /// <summary>A dictionary operation met a value that is neither uninitialized nor an object.</summary>
    [DoesNotReturn]
    public static void ThrowNotADictionary() =>
        throw new InvalidOperationException("Instance of JsonData is not a dictionary");

    /// <summary>A list operation met a value that is neither uninitialized nor an array.</summary>
    [DoesNotReturn]
    public static void ThrowNotAList() =>
        throw new InvalidOperationException("Instance of JsonData is not a list");

    /// <summary>A collection operation met a value that is neither an object nor an array.</summary>
    [DoesNotReturn]
    public static void ThrowNotACollection() =>
        throw new InvalidOperationException("The JsonData instance has to be initialized first");

    /// <summary>A value of a kind that a JSON value cannot hold was handed in to be wrapped.</summary>
    [DoesNotReturn]
    public static void ThrowUnableToWrap() =>
        throw new ArgumentException("Unable to wrap the given object with JsonData");

    /// <summary>The dictionary view was given a key that is no text.</summary>
    [DoesNotReturn]
    public static void ThrowKeyNotAString() =>
        throw new ArgumentException("The key has to be a string");

    /// <summary>The four characters after a <c>\u</c> escape are not a hexadecimal number.</summary>
    [DoesNotReturn]
    public static char ThrowBadUnicodeEscape(int offset) =>
        throw new FormatException($"The \\u escape at offset {offset} is not followed by four hexadecimal digits.");

    /// <summary>The text ends before the four characters of a <c>\u</c> escape.</summary>
    [DoesNotReturn]
    public static char ThrowTruncatedUnicodeEscape(int offset) =>
        throw new OverflowException($"The text ends inside the \\u escape at offset {offset}.");
}
