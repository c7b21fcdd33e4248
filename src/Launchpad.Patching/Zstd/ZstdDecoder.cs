using ZstdSharp.Unsafe;

namespace Launchpad.Patching.Zstd;

/// <summary>Streaming zstd decompression of one frame against a reference prefix held at a fixed address.</summary>
/// <remarks>The caller keeps the reference pinned for the decoder's whole life.</remarks>
internal sealed unsafe class ZstdDecoder : IDisposable
{
    private ZSTD_DCtx_s* _context;

    /// <param name="reference">The pinned reference.</param>
    /// <param name="referenceLength">Its length.</param>
    /// <param name="windowLogMax">The largest window the frame may ask for, as a power of two: it bounds the decoder's memory.</param>
    public ZstdDecoder(byte* reference, nuint referenceLength, int windowLogMax)
    {
        _context = Methods.ZSTD_createDCtx();
        if (_context == null)
        {
            throw new OutOfMemoryException("zstd could not create a decompression context.");
        }

        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(_context, ZSTD_dParameter.ZSTD_d_windowLogMax, windowLogMax));
            Check(Methods.ZSTD_DCtx_refPrefix_advanced(_context, reference, referenceLength, ZSTD_dictContentType_e.ZSTD_dct_rawContent));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    ~ZstdDecoder() => Free();

    /// <summary>Decodes what it can of <paramref name="source"/> into <paramref name="destination"/>.</summary>
    /// <returns>Whether the frame has ended and all of it has been written out.</returns>
    /// <exception cref="PatchException">The frame is damaged.</exception>
    public bool Decode(ReadOnlySpan<byte> source, Span<byte> destination, out int consumed, out int produced)
    {
        ObjectDisposedException.ThrowIf(_context == null, this);
        fixed (byte* input = source)
        fixed (byte* output = destination)
        {
            var inBuffer = new ZSTD_inBuffer_s { src = input, size = (nuint)source.Length, pos = 0 };
            var outBuffer = new ZSTD_outBuffer_s { dst = output, size = (nuint)destination.Length, pos = 0 };
            var result = Methods.ZSTD_decompressStream(_context, &outBuffer, &inBuffer);
            if (Methods.ZSTD_isError(result))
            {
                PatchErrors.ThrowDamaged(Methods.ZSTD_getErrorName(result));
            }

            consumed = (int)inBuffer.pos;
            produced = (int)outBuffer.pos;
            return result == 0;
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (_context != null)
        {
            Methods.ZSTD_freeDCtx(_context);
            _context = null;
        }
    }

    private static void Check(nuint result)
    {
        if (Methods.ZSTD_isError(result))
        {
            throw new InvalidOperationException($"zstd refused a decoder setting: {Methods.ZSTD_getErrorName(result)}.");
        }
    }
}
