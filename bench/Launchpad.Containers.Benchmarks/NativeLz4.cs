using System.Runtime.InteropServices;

namespace Launchpad.Containers.Benchmarks;

/// <summary>The C codec, liblz4, as a reference: its block decoder, found at run time so the suite builds and runs without it.</summary>
internal static unsafe class NativeLz4
{
    private static readonly delegate* unmanaged<byte*, byte*, int, int, int> s_decompressSafe = Load();

    /// <summary>Whether liblz4 is installed (Debian: liblz4-1).</summary>
    public static bool IsAvailable => s_decompressSafe != null;

    /// <summary>LZ4_decompress_safe: decodes one block; the bytes written, or a negative number for a damaged block.</summary>
    public static int DecompressSafe(ReadOnlySpan<byte> source, Span<byte> target)
    {
        fixed (byte* from = source)
        fixed (byte* to = target)
        {
            return s_decompressSafe(from, to, source.Length, target.Length);
        }
    }

    private static delegate* unmanaged<byte*, byte*, int, int, int> Load()
    {
        foreach (var name in new[] { "liblz4.so.1", "liblz4.so", "liblz4" })
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "LZ4_decompress_safe", out var export))
            {
                return (delegate* unmanaged<byte*, byte*, int, int, int>)export;
            }
        }

        return null;
    }
}
