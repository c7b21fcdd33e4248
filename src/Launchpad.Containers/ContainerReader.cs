using System.Buffers;
using System.Buffers.Binary;

namespace Launchpad.Containers;

/// <summary>Reads package containers: a 4-byte size prefix, then chunks of stored bytes or LZ4 blocks up to the end.</summary>
/// <remarks>
/// A chunk is its <see cref="ChunkFlags"/>, its decoded length, the compressed length when the chunk is compressed (all
/// unsigned LEB128), then its data. Every length is checked against what is left of the input before anything is
/// allocated, so a damaged file fails at once instead of asking for gigabytes. A damaged container fails with an
/// <see cref="EndOfStreamException"/> when it is cut short and an <see cref="InvalidDataException"/> when a chunk is not
/// one that can be read; one that would unpack past a bound of its <see cref="UnpackOptions"/> fails with a
/// <see cref="ContainerRefusedException"/>; a caller's own mistake (a null argument, a short target) is an
/// <see cref="ArgumentException"/>. Chunks are independent blocks, so a large payload is decoded on several cores, each
/// chunk straight into its place in the output; the call returns when all are done.
/// </remarks>
public static partial class ContainerReader
{
    internal const string SizePrefix = "container's size prefix";

    /// <summary>The next four bytes of <paramref name="stream"/> as a signed little-endian number, read through a pooled scratch buffer.</summary>
    /// <param name="stream">The stream to read from; its position advances by four.</param>
    /// <param name="what">What the number is, for the error when fewer than four bytes are left.</param>
    /// <exception cref="EndOfStreamException">Fewer than four bytes are left.</exception>
    public static int ReadSize(Stream stream, string what = "size")
    {
        ArgumentNullException.ThrowIfNull(stream);
        var scratch = ArrayPool<byte>.Shared.Rent(4);
        try
        {
            var read = stream.ReadAtLeast(scratch.AsSpan(0, 4), 4, throwOnEndOfStream: false);
            if (read < 4)
            {
                ContainerErrors.ThrowCutShort(what, read);
            }

            return BinaryPrimitives.ReadInt32LittleEndian(scratch);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Unpacks the container in <paramref name="input"/> into <paramref name="output"/> from its offset 0, then empties <paramref name="input"/>; no bounds apply.</summary>
    /// <remarks>
    /// Both streams are meant to be reused from one container to the next: blocks decode straight into the output's
    /// buffer and stored chunks are read in place from the input's, so a warm pair unpacks without allocating. After a
    /// failure <paramref name="input"/> keeps the container and <paramref name="output"/> holds what was decoded before it.
    /// </remarks>
    /// <param name="input">Holds exactly one container, from offset 0 to its length.</param>
    /// <param name="output">Receives the payload from offset 0; afterwards its position is the payload's length.</param>
    /// <exception cref="EndOfStreamException">The container is cut short, or a length runs past its end.</exception>
    /// <exception cref="InvalidDataException">A chunk asks for extra passes, or its LZ4 block is damaged.</exception>
    public static void Unpack(MemoryStream input, MemoryStream output) => Unpack(input, output, UnpackOptions.Unbounded);

    /// <summary>Unpacks the container in <paramref name="input"/> into <paramref name="output"/> within the bounds of <paramref name="options"/>; see <see cref="Unpack(MemoryStream, MemoryStream)"/>.</summary>
    /// <remarks>A refused container leaves both streams as they were.</remarks>
    /// <exception cref="EndOfStreamException">The container is cut short, or a length runs past its end.</exception>
    /// <exception cref="InvalidDataException">A chunk asks for extra passes, or its LZ4 block is damaged.</exception>
    /// <exception cref="ContainerRefusedException">The container would unpack past a bound.</exception>
    public static void Unpack(MemoryStream input, MemoryStream output, UnpackOptions options)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(options);
        input.Position = 0;
        var size = ReadSize(input, SizePrefix);
        var container = input.TryGetBuffer(out var segment) ? segment.AsSpan(0, (int)input.Length) : input.ToArray();
        var plan = Measure(container, size, options);
        Presize(output, size, container.Length, plan.Length);
        output.Position = 0;
        UnpackInto(container, output, plan.Length, options, null);
        input.SetLength(0);
    }

    /// <summary>Unpacks a whole container and returns its payload; no bounds apply.</summary>
    /// <exception cref="EndOfStreamException">The container is cut short, or a length runs past its end.</exception>
    /// <exception cref="InvalidDataException">A chunk asks for extra passes, or its LZ4 block is damaged.</exception>
    public static byte[] Unpack(byte[] container)
    {
        ArgumentNullException.ThrowIfNull(container);
        using var payload = DecompressCore(container, UnpackOptions.Unbounded, pool: null);
        return payload.Buffer.Length == payload.Length ? payload.Buffer : payload.Span.ToArray();
    }

    /// <summary>Unpacks a whole container into a buffer rented from <paramref name="pool"/>, within the bounds of <paramref name="options"/>.</summary>
    /// <remarks>
    /// The chunk headers are read first, so a damaged header or a refusal is raised before the buffer is rented; a damaged
    /// block gives the buffer back before it is raised. Dispose the result as soon as the payload has been read.
    /// </remarks>
    /// <param name="container">The whole container.</param>
    /// <param name="options">The bounds and the cores to use; null for <see cref="UnpackOptions.Default"/>.</param>
    /// <param name="pool">The pool to rent the payload's buffer from; null for <see cref="ArrayPool{T}.Shared"/>.</param>
    /// <exception cref="EndOfStreamException">The container is cut short, or a length runs past its end.</exception>
    /// <exception cref="InvalidDataException">A chunk asks for extra passes, or its LZ4 block is damaged.</exception>
    /// <exception cref="ContainerRefusedException">The container would unpack past a bound.</exception>
    public static UnpackedPayload Decompress(ReadOnlySpan<byte> container, UnpackOptions? options = null, ArrayPool<byte>? pool = null)
    {
        pool ??= ArrayPool<byte>.Shared;
        return DecompressCore(container, options ?? UnpackOptions.Default, pool);
    }

    /// <summary>Unpacks a whole container into the start of <paramref name="target"/> and returns the payload's length.</summary>
    /// <remarks>Size the target with <see cref="MeasurePayload"/>. After a damaged block the target holds parts of the payload.</remarks>
    /// <param name="container">The whole container.</param>
    /// <param name="target">Receives the payload from its offset 0; at least the payload's length.</param>
    /// <param name="options">The bounds and the cores to use; null for <see cref="UnpackOptions.Default"/>.</param>
    /// <exception cref="ArgumentException"><paramref name="target"/> is shorter than the payload.</exception>
    /// <exception cref="EndOfStreamException">The container is cut short, or a length runs past its end.</exception>
    /// <exception cref="InvalidDataException">A chunk asks for extra passes, or its LZ4 block is damaged.</exception>
    /// <exception cref="ContainerRefusedException">The container would unpack past a bound.</exception>
    public static int DecompressInto(ReadOnlySpan<byte> container, Span<byte> target, UnpackOptions? options = null)
    {
        options ??= UnpackOptions.Default;
        var length = MeasurePayload(container, options);
        if (target.Length < length)
        {
            throw new ArgumentException($"The target holds {target.Length} bytes; the payload needs {length}.", nameof(target));
        }

        Finish(DecodeChunks(container, target, options, null, out var written));
        return written;
    }

    /// <summary>The length of the payload a container unpacks to, read from its chunk headers alone, within the bounds of <paramref name="options"/>.</summary>
    /// <remarks>The blocks are not decoded, so a damaged block is found only by unpacking.</remarks>
    /// <param name="container">The whole container.</param>
    /// <param name="options">The bounds to check; null for <see cref="UnpackOptions.Default"/>.</param>
    /// <exception cref="EndOfStreamException">The container is cut short, or a length runs past its end.</exception>
    /// <exception cref="InvalidDataException">A chunk asks for extra passes, or its length cannot come from its block.</exception>
    /// <exception cref="ContainerRefusedException">The container would unpack past a bound.</exception>
    public static int MeasurePayload(ReadOnlySpan<byte> container, UnpackOptions? options = null)
    {
        var plan = Measure(container, ReadSizePrefix(container), options ?? UnpackOptions.Default);
        Finish(plan.Damage);
        return plan.Length;
    }

    /// <summary>Reads a container chunk by chunk; a damaged one yields the chunks read before the damage and the reader's message.</summary>
    public static ContainerInspection Inspect(byte[] container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var chunks = new List<ContainerChunk>();
        using var output = new MemoryStream();
        int? sizePrefix = null;
        string? error = null;
        try
        {
            sizePrefix = ReadSizePrefix(container);
            var plan = Measure(container, sizePrefix.Value, UnpackOptions.Unbounded);
            output.Capacity = plan.Length;
            UnpackInto(container, output, plan.Length, UnpackOptions.Unbounded, chunks.Add);
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException)
        {
            error = ex.Message;
        }

        return new ContainerInspection(sizePrefix, chunks, output.ToArray(), error);
    }

    /// <remarks>Without a pool the buffer is a fresh array of exactly the payload's length.</remarks>
    internal static UnpackedPayload DecompressCore(ReadOnlySpan<byte> container, UnpackOptions options, ArrayPool<byte>? pool)
    {
        var plan = Measure(container, ReadSizePrefix(container), options);
        Finish(plan.Damage);
        var buffer = pool?.Rent(plan.Length) ?? GC.AllocateUninitializedArray<byte>(plan.Length);
        var payload = new UnpackedPayload(buffer, plan.Length, pool);
        try
        {
            Finish(DecodeChunks(container, buffer, options, null, out _));
            return payload;
        }
        catch
        {
            payload.Dispose();
            throw;
        }
    }

    private static int ReadSizePrefix(ReadOnlySpan<byte> container)
    {
        if (container.Length < 4)
        {
            ContainerErrors.ThrowCutShort(SizePrefix, container.Length);
        }

        return BinaryPrimitives.ReadInt32LittleEndian(container);
    }

    // The prefix only pre-sizes the output. A damaged one must not reserve more than the chunks that follow could
    // ever yield, or a tiny file could ask for gigabytes; a true prefix is never above that bound.
    private static void Presize(MemoryStream output, int size, int containerLength, int payloadLength)
    {
        var presize = (int)Math.Max(payloadLength, Math.Min(size, Math.Min(YieldBound(containerLength), Array.MaxLength)));
        if (output.Capacity < presize)
        {
            output.Capacity = presize;
        }
    }

    /// <summary>The most that the chunks of a container of <paramref name="containerLength"/> bytes could ever yield.</summary>
    internal static long YieldBound(long containerLength)
    {
        var chunkBytes = containerLength - 4;
        return (MaxExpansion * chunkBytes) + (ExpansionSlack * ((chunkBytes / 2) + 1));
    }

    /// <summary>Decodes the chunks into <paramref name="output"/>'s buffer from its position, then takes what decoded well into its length.</summary>
    /// <remarks>A failed chunk leaves the output holding exactly the chunks before it.</remarks>
    private static void UnpackInto(ReadOnlySpan<byte> container, MemoryStream output, int payloadLength, UnpackOptions options, Action<ContainerChunk>? chunkRead)
    {
        var start = (int)output.Position;
        var damage = DecodeChunks(container, output.GetBuffer().AsSpan(start, payloadLength), options, chunkRead, out var written);

        // Takes the decoded bytes into the stream's length without clearing them first (as SetLength would);
        // the runtime skips a copy of a region onto itself.
        output.Write(output.GetBuffer(), start, written);
        Finish(damage);
    }
}
