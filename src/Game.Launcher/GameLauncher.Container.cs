using System.Buffers;
using System.Buffers.Binary;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>The next four bytes of <paramref name="stream"/> as a signed little-endian number.</summary>
    /// <param name="stream">The stream to read from; its position advances by four.</param>
    /// <param name="what">What the number is, for the error when fewer than four bytes are left.</param>
    /// <exception cref="EndOfStreamException">Fewer than four bytes are left.</exception>
    internal static int ReadSize(Stream stream, string what = "size")
    {
        var scratch = ArrayPool<byte>.Shared.Rent(4);
        try
        {
            var read = stream.ReadAtLeast(scratch.AsSpan(0, 4), 4, throwOnEndOfStream: false);
            if (read < 4)
            {
                throw new EndOfStreamException($"The {what} is cut short: {read} of its 4 bytes are left.");
            }

            return BinaryPrimitives.ReadInt32LittleEndian(scratch);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Unpacks the container held in <c>_inputStream</c> into <c>_outputStream</c>, from its offset 0.</summary>
    /// <remarks>Afterwards <c>_inputStream</c> is empty; after a failure it keeps the container.</remarks>
    internal void Decompress() => PackageContainer.Unpack(_inputStream!, _outputStream!);
}
