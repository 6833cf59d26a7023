using ZstdSharp.Unsafe;

namespace Config;

/// <summary>
/// A patch from one build's plain bytes to the next: a zstd frame of the new build compressed with the
/// old build as its reference prefix, so that everything the two share costs a few bytes of match.
/// The window spans both, so a match may reach back to the start of the old build.
/// </summary>
public static unsafe class BuildPatch
{
    /// <summary>The level Pack makes patches with: the long matches come from the reference, and higher levels cost minutes for little.</summary>
    public const int DefaultLevel = 19;

    /// <summary>The largest window zstd takes on a 64-bit machine: a base and a result of 2 GiB together.</summary>
    private const int MaxWindowLog = 31;

    /// <summary>The patch that turns <paramref name="basePlain"/> into <paramref name="result"/>.</summary>
    public static byte[] Make(ReadOnlySpan<byte> basePlain, ReadOnlySpan<byte> result, int level = DefaultLevel)
    {
        var context = Methods.ZSTD_createCCtx();
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(basePlain.Length + (long)result.Length)));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 0));
            var patch = new byte[(int)Methods.ZSTD_compressBound((nuint)result.Length)];
            fixed (byte* reference = basePlain)
            fixed (byte* source = result)
            fixed (byte* target = patch)
            {
                Check(Methods.ZSTD_CCtx_refPrefix(context, reference, (nuint)basePlain.Length));
                var written = Check(Methods.ZSTD_compress2(context, target, (nuint)patch.Length, source, (nuint)result.Length));
                Array.Resize(ref patch, (int)written);
            }

            return patch;
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
    }

    /// <summary>
    /// The build the patch makes of <paramref name="basePlain"/>, which must be exactly
    /// <paramref name="resultSize"/> bytes; null, with the reason, when the patch is not one frame of
    /// that size made from this base (a corrupt patch, or one for another base that happens to decode).
    /// </summary>
    public static byte[]? Apply(ReadOnlySpan<byte> basePlain, ReadOnlySpan<byte> patch, int resultSize, out string? error)
    {
        fixed (byte* frame = patch)
        {
            var declared = Methods.ZSTD_getFrameContentSize(frame, (nuint)patch.Length);
            if (declared != (ulong)resultSize)
            {
                error = declared >= ZSTD_CONTENTSIZE_ERROR ? "it is no zstd frame of known size" : $"it makes {declared} bytes, not {resultSize}";
                return null;
            }
        }

        var context = Methods.ZSTD_createDCtx();
        try
        {
            var result = GC.AllocateUninitializedArray<byte>(resultSize);
            fixed (byte* reference = basePlain)
            fixed (byte* frame = patch)
            fixed (byte* target = result)
            {
                // Decoded in one call into a buffer of the result's size: the window is the base and the result themselves, nothing more is allocated for it.
                if (Failed(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, MaxWindowLog), out error)
                    || Failed(Methods.ZSTD_DCtx_refPrefix(context, reference, (nuint)basePlain.Length), out error))
                {
                    return null;
                }

                var written = Methods.ZSTD_decompressDCtx(context, target, (nuint)result.Length, frame, (nuint)patch.Length);
                if (Failed(written, out error))
                {
                    return null;
                }

                if (written != (nuint)resultSize)
                {
                    error = $"it made {written} bytes, not {resultSize}";
                    return null;
                }
            }

            return result;
        }
        finally
        {
            Methods.ZSTD_freeDCtx(context);
        }
    }

    /// <summary>What zstd's frame header gives for a frame it cannot read (ZSTD_CONTENTSIZE_ERROR); unknown sizes are just above it.</summary>
    private const ulong ZSTD_CONTENTSIZE_ERROR = unchecked(0UL - 2);

    private static int WindowLog(long span)
    {
        var log = 10;
        while (log < MaxWindowLog && (1L << log) < span)
        {
            log++;
        }

        return log;
    }

    private static bool Failed(nuint code, out string? error)
    {
        error = Methods.ZSTD_isError(code) ? Methods.ZSTD_getErrorName(code) : null;
        return error != null;
    }

    private static nuint Check(nuint code) =>
        Failed(code, out var error) ? throw new InvalidOperationException("zstd: " + error) : code;
}
