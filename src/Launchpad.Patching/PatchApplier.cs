using System.Buffers;
using System.Security.Cryptography;
using Launchpad.Patching.Zstd;
using ZstdSharp.Unsafe;

namespace Launchpad.Patching;

/// <summary>Applies one patch to a reference as the patch's bytes arrive, writing what it makes to a stream.</summary>
/// <remarks>
/// <para>
/// Feed the patch through <see cref="Write"/> in pieces of any size, in order, then call <see cref="Complete"/>. The
/// applier checks, in this order: that the bytes are a patch; that it was made from this reference (length and SHA-256);
/// that what it makes fits <c>maxTargetLength</c>, before a byte is made and again while it is made; that the data is
/// whole and undamaged and nothing follows it; and, at <see cref="Complete"/>, that the result has the length and SHA-256
/// the patch names. Any failure throws a <see cref="PatchException"/>, after which the applier takes nothing more.
/// </para>
/// <para>
/// Bytes reach the target as they are made, so a failed patch can leave a partial result there: write to a temporary
/// file and keep it only after <see cref="Complete"/> returned and its hash is the one you trust. Not thread-safe: one
/// caller at a time, from any thread. The reference must not change until the applier is disposed.
/// </para>
/// </remarks>
public sealed class PatchApplier : IDisposable
{
    private readonly ReadOnlyMemory<byte> _reference;
    private readonly Stream _target;
    private readonly long _maxTargetLength;
    private readonly string? _referenceSha256;
    private readonly byte[] _headerBytes = new byte[PatchHeader.Length];
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private int _headerFilled;
    private byte[]? _output;
    private MemoryHandle _pin;
    private ZstdDecoder? _decoder;
    private bool _ended;
    private bool _failed;
    private bool _disposed;

    /// <summary>Prepares to apply a patch to <paramref name="reference"/>, writing the result to <paramref name="target"/>.</summary>
    /// <param name="reference">The older package the patch was made from; it must stay unchanged while the applier lives.</param>
    /// <param name="target">Receives the result as it is made; the caller owns it.</param>
    /// <param name="maxTargetLength">The most bytes the patch may make: the expected size, or the package bound.</param>
    /// <param name="referenceSha256">
    /// The reference's SHA-256 in lower-case hex when the caller has checked it already (a cached package read against its
    /// hash), which spares hashing it again; if null, the applier hashes the reference itself. A wrong value is not caught
    /// here, but by the hash of the result.
    /// </param>
    public PatchApplier(ReadOnlyMemory<byte> reference, Stream target, long maxTargetLength, string? referenceSha256 = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegative(maxTargetLength);
        if (!target.CanWrite)
        {
            throw new ArgumentException("The target stream cannot be written.", nameof(target));
        }

        _reference = reference;
        _target = target;
        _maxTargetLength = maxTargetLength;
        _referenceSha256 = referenceSha256;
    }

    /// <summary>The patch's header, once its bytes have arrived and passed the checks; null before.</summary>
    public PatchHeader? Header { get; private set; }

    /// <summary>The number of bytes written to the target so far.</summary>
    public long BytesWritten { get; private set; }

    /// <summary>Takes the next piece of the patch and writes what it makes to the target.</summary>
    /// <exception cref="PatchException">The patch cannot be applied; nothing more is taken.</exception>
    public void Write(ReadOnlySpan<byte> patch)
    {
        ThrowIfUnusable();
        try
        {
            if (Header is null)
            {
                var taken = Math.Min(patch.Length, _headerBytes.Length - _headerFilled);
                patch[..taken].CopyTo(_headerBytes.AsSpan(_headerFilled));
                _headerFilled += taken;
                patch = patch[taken..];
                if (_headerFilled < _headerBytes.Length)
                {
                    return;
                }

                Start(PatchHeader.Read(_headerBytes));
            }

            Decode(patch);
        }
        catch
        {
            _failed = true;
            throw;
        }
    }

    /// <summary>Ends the patch: checks that it was whole and that the result is the target it names.</summary>
    /// <returns>The result's length and SHA-256.</returns>
    /// <exception cref="PatchException">The patch was cut short, or its result is not the one it names.</exception>
    public PatchResult Complete()
    {
        ThrowIfUnusable();
        _failed = true;
        if (Header is not { } header)
        {
            PatchErrors.ThrowHeaderCut(_headerFilled, PatchHeader.Length);
            return default;
        }

        if (!_ended)
        {
            PatchErrors.ThrowTruncated(BytesWritten, header.TargetLength);
        }

        var hash = Convert.ToHexStringLower(_hash.GetHashAndReset());
        if (BytesWritten != header.TargetLength || hash != header.TargetSha256)
        {
            PatchErrors.ThrowWrongResult(BytesWritten, hash, header);
        }

        return new PatchResult(BytesWritten, hash);
    }

    /// <summary>Frees the decoder and releases the reference.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _decoder?.Dispose();
        _pin.Dispose();
        _hash.Dispose();
        if (_output is { } output)
        {
            ArrayPool<byte>.Shared.Return(output);
        }
    }

    private unsafe void Start(PatchHeader header)
    {
        if (header.ReferenceLength != _reference.Length)
        {
            PatchErrors.ThrowReferenceLength(header.ReferenceLength, _reference.Length);
        }

        var referenceHash = _referenceSha256 ?? Convert.ToHexStringLower(SHA256.HashData(_reference.Span));
        if (referenceHash != header.ReferenceSha256)
        {
            PatchErrors.ThrowReferenceHash(header.ReferenceSha256, referenceHash);
        }

        if (header.TargetLength > _maxTargetLength)
        {
            PatchErrors.ThrowTooLarge(header.TargetLength, _maxTargetLength);
        }

        _pin = _reference.Pin();
        _decoder = new ZstdDecoder((byte*)_pin.Pointer, (nuint)_reference.Length, Patches.WindowLog(header.ReferenceLength + header.TargetLength));
        _output = ArrayPool<byte>.Shared.Rent((int)Methods.ZSTD_DStreamOutSize());
        Header = header;
    }

    private void Decode(ReadOnlySpan<byte> patch)
    {
        var decoder = _decoder!;
        var output = _output!;
        var limit = Header!.TargetLength;
        while (patch.Length > 0)
        {
            if (_ended)
            {
                PatchErrors.ThrowTrailingData();
            }

            // A call that fills the output may hold more back: it is called again until it leaves room.
            int produced;
            do
            {
                _ended = decoder.Decode(patch, output, out var consumed, out produced);
                if (consumed == 0 && produced == 0 && !_ended)
                {
                    PatchErrors.ThrowDamaged("the decoder made no progress");
                }

                patch = patch[consumed..];
                if (produced > limit - BytesWritten)
                {
                    PatchErrors.ThrowMakesMore(limit);
                }

                _target.Write(output, 0, produced);
                _hash.AppendData(output, 0, produced);
                BytesWritten += produced;
            }
            while (produced == output.Length && !_ended);
        }
    }

    private void ThrowIfUnusable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_failed)
        {
            throw new InvalidOperationException("The patch has failed or was completed; start a new applier.");
        }
    }
}
