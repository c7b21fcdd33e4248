using ZstdSharp.Unsafe;

namespace Launchpad.Patching.Zstd;

/// <summary>zstd compression of a target with a reference as its prefix: one frame, long-distance matching, a window over both.</summary>
internal static unsafe class ZstdEncoder
{
    /// <summary>The most bytes <see cref="Encode"/> can write for a target of <paramref name="targetLength"/> bytes.</summary>
    public static int Bound(int targetLength) => checked((int)Methods.ZSTD_compressBound((nuint)targetLength));

    /// <summary>Compresses <paramref name="target"/> into <paramref name="destination"/> with <paramref name="reference"/> as the prefix.</summary>
    /// <returns>The number of bytes written.</returns>
    public static int Encode(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> target, Span<byte> destination, ZstdTuning tuning, int windowLog)
    {
        var context = Methods.ZSTD_createCCtx();
        if (context == null)
        {
            throw new OutOfMemoryException("zstd could not create a compression context.");
        }

        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, tuning.Level));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));

            // Zero is zstd's own "as the level says" for each of these.
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_strategy, tuning.Strategy));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_targetLength, tuning.TargetLength));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_chainLog, tuning.ChainLog));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_searchLog, tuning.SearchLog));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_ldmHashLog, tuning.LdmHashLog));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_ldmMinMatch, tuning.LdmMinMatch));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_ldmBucketSizeLog, tuning.LdmBucketSizeLog));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_ldmHashRateLog, tuning.LdmHashRateLog));

            // The patch's header carries a SHA-256 of the target, which the applier checks; zstd's own checksum adds nothing.
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 0));
            fixed (byte* prefix = reference)
            fixed (byte* source = target)
            fixed (byte* output = destination)
            {
                // Raw content: a reference that happens to start like a zstd dictionary is still only bytes.
                Check(Methods.ZSTD_CCtx_refPrefix_advanced(context, prefix, (nuint)reference.Length, ZSTD_dictContentType_e.ZSTD_dct_rawContent));
                return (int)Check(Methods.ZSTD_compress2(context, output, (nuint)destination.Length, source, (nuint)target.Length));
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
    }

    private static nuint Check(nuint result) =>
        Methods.ZSTD_isError(result) ? throw new InvalidOperationException($"zstd could not make the patch: {Methods.ZSTD_getErrorName(result)}.") : result;
}
