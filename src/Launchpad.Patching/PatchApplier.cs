using System.Buffers;
using System.Security.Cryptography;
using Launchpad.Patching.Zstd;

namespace Launchpad.Patching;

/// <summary>Applies one patch to a reference as the patch's bytes arrive, making the result in memory.</summary>
/// <remarks>
/// <para>
/// Feed the patch through <see cref="Write"/> in pieces of any size, in order, then call <see cref="Complete"/>. The
/// applier checks, in this order: that the bytes are a patch; that it was made from this reference (length and SHA-256);
/// that what it makes fits <c>maxTargetLength</c>, before a byte is made and again while it is made; that the data is
/// whole and undamaged and nothing follows it; and, at <see cref="Complete"/>, that the result has the length and SHA-256
/// the patch names. Any failure throws a <see cref="PatchException"/>, after which the applier takes nothing more.
/// </para>
/// <para>
/// The result is made straight into one array of the length the header names, hashed as it grows, and handed out by
/// <see cref="TakeTarget"/> only after <see cref="Complete"/> has checked it: a failed patch gives no bytes. Keep them
/// only if their hash is the one you trust. Not thread-safe: one caller at a time, from any thread. The reference must
/// not change until the applier is disposed.
/// </para>
/// </remarks>
public sealed class PatchApplier : IDisposable
{
    private readonly ReadOnlyMemory<byte> _reference;
    private readonly long _maxTargetLength;
    private readonly string? _referenceSha256;
    private readonly byte[] _headerBytes = new byte[PatchHeader.Length];
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private int _headerFilled;
    private byte[]? _target;
    private MemoryHandle _referencePin;
    private MemoryHandle _targetPin;
    private ZstdDecoder? _decoder;
    private bool _ended;
    private bool _completed;
    private bool _failed;
    private bool _disposed;

    /// <summary>Prepares to apply a patch to <paramref name="reference"/>.</summary>
    /// <param name="reference">The older package the patch was made from; it must stay unchanged while the applier lives.</param>
    /// <param name="maxTargetLength">The most bytes the patch may make: the expected size, or the package bound.</param>
    /// <param name="referenceSha256">
    /// The reference's SHA-256 in lower-case hex when the caller has it already (a cached package named by its hash),
    /// which spares hashing it; if null, the applier hashes the reference itself. A wrong value, or a reference damaged
    /// since it was named, is not caught here but by the hash of the result.
    /// </param>
    public PatchApplier(ReadOnlyMemory<byte> reference, long maxTargetLength, string? referenceSha256 = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxTargetLength);
        _reference = reference;
        _maxTargetLength = Math.Min(maxTargetLength, Array.MaxLength);
        _referenceSha256 = referenceSha256;
    }

    /// <summary>The patch's header, once its bytes have arrived and passed the checks; null before.</summary>
    public PatchHeader? Header { get; private set; }

    /// <summary>The number of bytes made so far.</summary>
    public long BytesWritten => _decoder?.Produced ?? 0;

    /// <summary>Takes the next piece of the patch and makes what it can of the result.</summary>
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

        // Nothing more is decoded: the result leaves unpinned, whatever the caller does about disposing.
        Release();
        var hash = Convert.ToHexStringLower(_hash.GetHashAndReset());
        if (BytesWritten != header.TargetLength || hash != header.TargetSha256)
        {
            PatchErrors.ThrowWrongResult(BytesWritten, hash, header);
        }

        _completed = true;
        return new PatchResult(BytesWritten, hash);
    }

    /// <summary>Hands over what the patch made, once <see cref="Complete"/> has found it to be the target the patch names.</summary>
    /// <exception cref="InvalidOperationException">The patch has not been completed, or its result was taken already.</exception>
    public byte[] TakeTarget()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_completed || _target is not { } target)
        {
            throw new InvalidOperationException("Only a completed patch's result can be taken, and only once.");
        }

        _target = null;
        return target;
    }

    /// <summary>Frees the decoder and releases the reference and the result.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Release();
        _hash.Dispose();
    }

    private void Release()
    {
        _decoder?.Dispose();
        _referencePin.Dispose();
        _targetPin.Dispose();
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

        // Sized by the header, which the bound above has checked; the frame cannot write past it.
        _target = GC.AllocateUninitializedArray<byte>((int)header.TargetLength);
        _referencePin = _reference.Pin();
        _targetPin = _target.AsMemory().Pin();
        _decoder = new ZstdDecoder(
            (byte*)_referencePin.Pointer,
            (nuint)_reference.Length,
            (byte*)_targetPin.Pointer,
            (nuint)_target.Length,
            Patches.WindowLog(header.ReferenceLength + header.TargetLength));
        Header = header;
    }

    private void Decode(ReadOnlySpan<byte> patch)
    {
        var decoder = _decoder!;
        while (patch.Length > 0)
        {
            if (_ended)
            {
                PatchErrors.ThrowTrailingData();
            }

            var before = decoder.Produced;
            _ended = decoder.Decode(patch, out var consumed);
            if (consumed == 0 && decoder.Produced == before && !_ended)
            {
                PatchErrors.ThrowDamaged("the decoder made no progress");
            }

            patch = patch[consumed..];
            _hash.AppendData(_target!, (int)before, (int)(decoder.Produced - before));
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
