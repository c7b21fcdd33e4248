using ZstdSharp.Unsafe;

namespace Launchpad.Patching.Zstd;

/// <summary>Streaming zstd decompression of one frame against a reference prefix, straight into one output buffer.</summary>
/// <remarks>
/// Both the reference and the output sit at fixed addresses: the caller keeps them pinned for the decoder's whole life.
/// The output is the whole frame's: zstd writes into it directly and keeps no window of its own, so what a frame makes is
/// copied nowhere on the way.
/// </remarks>
internal sealed unsafe class ZstdDecoder : IDisposable
{
    private readonly byte* _output;
    private readonly nuint _outputLength;
    private ZSTD_DCtx_s* _context;
    private nuint _produced;

    /// <param name="reference">The pinned reference.</param>
    /// <param name="referenceLength">Its length.</param>
    /// <param name="output">The pinned buffer that receives the whole frame.</param>
    /// <param name="outputLength">Its length: a frame that makes more fails.</param>
    /// <param name="windowLogMax">The largest window the frame may ask for, as a power of two.</param>
    public ZstdDecoder(byte* reference, nuint referenceLength, byte* output, nuint outputLength, int windowLogMax)
    {
        _output = output;
        _outputLength = outputLength;
        _context = Methods.ZSTD_createDCtx();
        if (_context == null)
        {
            throw new OutOfMemoryException("zstd could not create a decompression context.");
        }

        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(_context, ZSTD_dParameter.ZSTD_d_windowLogMax, windowLogMax));

            // zstd's "stable output buffer": the same buffer on every call, so it decodes in place instead of into a window.
            Check(Methods.ZSTD_DCtx_setParameter(_context, ZSTD_dParameter.ZSTD_d_experimentalParam2, 1));
            Check(Methods.ZSTD_DCtx_refPrefix_advanced(_context, reference, referenceLength, ZSTD_dictContentType_e.ZSTD_dct_rawContent));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    ~ZstdDecoder() => Free();

    /// <summary>The number of bytes written to the output so far.</summary>
    public long Produced => (long)_produced;

    /// <summary>Decodes what it can of <paramref name="source"/> into the output, after what it made before.</summary>
    /// <returns>Whether the frame has ended.</returns>
    /// <exception cref="PatchException">The frame is damaged, or makes more than the output holds.</exception>
    public bool Decode(ReadOnlySpan<byte> source, out int consumed)
    {
        ObjectDisposedException.ThrowIf(_context == null, this);
        fixed (byte* input = source)
        {
            var inBuffer = new ZSTD_inBuffer_s { src = input, size = (nuint)source.Length, pos = 0 };
            var outBuffer = new ZSTD_outBuffer_s { dst = _output, size = _outputLength, pos = _produced };
            var result = Methods.ZSTD_decompressStream(_context, &outBuffer, &inBuffer);
            if (Methods.ZSTD_isError(result))
            {
                if (Methods.ZSTD_getErrorCode(result) == ZSTD_ErrorCode.ZSTD_error_dstSize_tooSmall)
                {
                    PatchErrors.ThrowMakesMore((long)_outputLength);
                }

                PatchErrors.ThrowDamaged(Methods.ZSTD_getErrorName(result));
            }

            consumed = (int)inBuffer.pos;
            _produced = outBuffer.pos;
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
