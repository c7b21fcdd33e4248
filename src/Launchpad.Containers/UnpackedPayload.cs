using System.Buffers;

namespace Launchpad.Containers;

/// <summary>A payload unpacked into a rented buffer; disposing it gives the buffer back.</summary>
/// <remarks>
/// The payload is the first <see cref="Length"/> bytes of <see cref="Buffer"/>; the buffer may be longer. Slices of it
/// (an assembly image, a metadata image) stay valid until the payload is disposed. Not safe to dispose from two threads.
/// </remarks>
public sealed class UnpackedPayload : IDisposable
{
    private readonly ArrayPool<byte>? _pool;
    private byte[]? _buffer;

    internal UnpackedPayload(byte[] buffer, int length, ArrayPool<byte>? pool)
    {
        _buffer = buffer;
        Length = length;
        _pool = pool;
    }

    /// <summary>The payload's length in bytes.</summary>
    public int Length { get; }

    /// <summary>The buffer that holds the payload from offset 0.</summary>
    /// <exception cref="ObjectDisposedException">The payload has been disposed.</exception>
    public byte[] Buffer => _buffer ?? throw new ObjectDisposedException(nameof(UnpackedPayload));

    /// <summary>The payload bytes.</summary>
    /// <exception cref="ObjectDisposedException">The payload has been disposed.</exception>
    public Memory<byte> Memory => Buffer.AsMemory(0, Length);

    /// <summary>The payload bytes.</summary>
    /// <exception cref="ObjectDisposedException">The payload has been disposed.</exception>
    public Span<byte> Span => Buffer.AsSpan(0, Length);

    /// <summary>A read-only stream over the payload, without a copy; its buffer is visible, so the payload layouts can slice it.</summary>
    /// <exception cref="ObjectDisposedException">The payload has been disposed.</exception>
    public MemoryStream OpenStream() => new(Buffer, 0, Length, writable: false, publiclyVisible: true);

    /// <summary>Gives the buffer back to its pool, or lets it go when it was not rented.</summary>
    public void Dispose()
    {
        var buffer = _buffer;
        _buffer = null;
        if (buffer is not null)
        {
            _pool?.Return(buffer);
        }
    }
}
