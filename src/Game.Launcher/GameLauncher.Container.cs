using Launchpad.Containers;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>The next four bytes of <paramref name="stream"/> as a signed little-endian number.</summary>
    /// <param name="stream">The stream to read from; its position advances by four.</param>
    /// <param name="what">What the number is, for the error when fewer than four bytes are left.</param>
    /// <exception cref="EndOfStreamException">Fewer than four bytes are left.</exception>
    internal static int ReadSize(Stream stream, string what = "size") => ContainerReader.ReadSize(stream, what);

    /// <summary>Unpacks the container held in <c>_inputStream</c> into <c>_outputStream</c>, from its offset 0.</summary>
    /// <remarks>Afterwards <c>_inputStream</c> is empty; after a failure it keeps the container.</remarks>
    internal void Decompress() => ContainerReader.Unpack(_inputStream!, _outputStream!);
}
