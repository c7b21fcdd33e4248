using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Launchpad.Patching;

/// <summary>What a patch says about itself: the reference it was made from and the target it makes, by length and SHA-256.</summary>
/// <remarks>
/// The header is a zstd skippable frame in front of the patch's one zstd frame, so the zstd command-line tool still
/// applies a patch file (<c>zstd -d --patch-from=reference</c>) and ignores the header. It is what lets a patch fail
/// clearly when it is given the wrong reference or would make more than its bound, before any byte is made.
/// </remarks>
/// <param name="ReferenceLength">The length of the reference the patch was made from.</param>
/// <param name="ReferenceSha256">The SHA-256 of that reference, lower-case hex.</param>
/// <param name="TargetLength">The length of what the patch makes.</param>
/// <param name="TargetSha256">The SHA-256 of what the patch makes, lower-case hex.</param>
public sealed record PatchHeader(long ReferenceLength, string ReferenceSha256, long TargetLength, string TargetSha256)
{
    /// <summary>The number of bytes the header takes at the start of a patch.</summary>
    public const int Length = FrameHeaderLength + BodyLength;

    // Any of the sixteen skippable-frame magic numbers will do; this one is ours.
    internal const uint SkippableMagic = 0x184D2A5C;
    private const int FrameHeaderLength = 8;
    private const int BodyLength = 4 + 1 + 8 + 32 + 8 + 32;
    private const byte Version = 1;
    private static ReadOnlySpan<byte> Mark => "LPAT"u8;

    internal static PatchHeader Of(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> target) =>
        new(reference.Length, Convert.ToHexStringLower(SHA256.HashData(reference)), target.Length, Convert.ToHexStringLower(SHA256.HashData(target)));

    internal void WriteTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, SkippableMagic);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], BodyLength);
        Mark.CopyTo(destination[8..]);
        destination[12] = Version;
        BinaryPrimitives.WriteInt64LittleEndian(destination[13..], ReferenceLength);
        Convert.FromHexString(ReferenceSha256, destination[21..53], out _, out _);
        BinaryPrimitives.WriteInt64LittleEndian(destination[53..], TargetLength);
        Convert.FromHexString(TargetSha256, destination[61..93], out _, out _);
    }

    /// <summary>Reads the header from the first <see cref="Length"/> bytes of a patch.</summary>
    /// <exception cref="PatchException">The bytes are not a patch header of this version.</exception>
    internal static PatchHeader Read(ReadOnlySpan<byte> source)
    {
        if (source.Length < Length
            || BinaryPrimitives.ReadUInt32LittleEndian(source) != SkippableMagic
            || BinaryPrimitives.ReadUInt32LittleEndian(source[4..]) != BodyLength
            || !source[8..12].SequenceEqual(Mark))
        {
            PatchErrors.ThrowNotAPatch();
        }

        if (source[12] != Version)
        {
            PatchErrors.ThrowUnknownVersion(source[12]);
        }

        var referenceLength = BinaryPrimitives.ReadInt64LittleEndian(source[13..]);
        var targetLength = BinaryPrimitives.ReadInt64LittleEndian(source[53..]);
        if (referenceLength < 0 || targetLength < 0)
        {
            PatchErrors.ThrowNotAPatch();
        }

        return new PatchHeader(
            referenceLength,
            Convert.ToHexStringLower(source[21..53]),
            targetLength,
            Convert.ToHexStringLower(source[61..93]));
    }
}
