using System.Diagnostics.CodeAnalysis;

namespace Launchpad.Containers;

/// <summary>Every error of a damaged container or payload, raised in one place so the hot paths stay small.</summary>
/// <remarks>
/// A container or payload that is cut short fails with an <see cref="EndOfStreamException"/>; one that holds what no
/// writer of ours makes fails with an <see cref="InvalidDataException"/>. The launcher reports these texts as they are.
/// </remarks>
internal static class ContainerErrors
{
    internal const string UnexpectedEnd = "Unexpected end of stream";
    internal const string MultiplePasses = "Chunks with multiple passes are not supported.";
    internal const string CorruptBlock = "LZ4 block is corrupted, or invalid length has been given.";

    [DoesNotReturn]
    internal static void ThrowUnexpectedEnd() => throw new EndOfStreamException(UnexpectedEnd);

    [DoesNotReturn]
    internal static void ThrowMultiplePasses() => throw new InvalidDataException(MultiplePasses);

    [DoesNotReturn]
    internal static void ThrowCorruptBlock() => throw new InvalidDataException(CorruptBlock);

    [DoesNotReturn]
    internal static void ThrowCutShort(string what, int read) =>
        throw new EndOfStreamException($"The {what} is cut short: {read} of its 4 bytes are left.");

    [DoesNotReturn]
    internal static void ThrowPartDoesNotFit(string what, int length, long left) =>
        throw new InvalidDataException($"The {what} length {length} does not fit the payload: {left} bytes are left.");

    [DoesNotReturn]
    internal static void ThrowImageDoesNotFit(string entry, int length, long left) =>
        throw new InvalidDataException($"The metadata image length {length} of {entry} does not fit the bundle: {left} bytes are left.");
}
