using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;

namespace Launchpad.Containers;

/// <summary>Unpacks a container whose bytes arrive in pieces of any size, each chunk decoded as soon as its bytes are in.</summary>
/// <remarks>
/// <para>
/// Given the container's whole length up front, the feed reads the size prefix and every chunk header the moment they
/// are complete and checks them against the bounds of its <see cref="UnpackOptions"/> before anything is allocated, as
/// <see cref="ContainerReader.Decompress"/> does; a stored chunk is copied into its place in the payload as it arrives
/// and an LZ4 block is decoded into its place once it is whole. Without the length, the ratio bound cannot be judged
/// before the end, so the bytes are only gathered and unpacked by <see cref="Complete"/>.
/// </para>
/// <para>
/// Damage does not stop the feeding: it is kept, the payload let go at once, and the headers still walked, so that
/// <see cref="Complete"/> raises exactly the error the whole-buffer reader raises for the same bytes (a refusal or damaged
/// header before a damaged block). Feed from one thread at a time; complete after the last piece.
/// </para>
/// <para>
/// When the size prefix declares at least <see cref="UnpackOptions.ParallelThreshold"/> and more than one core may be
/// used, blocks are decoded on the thread pool behind the feeding thread, so that it goes on taking bytes (and whatever
/// else it does with them) meanwhile; <see cref="Complete"/> waits for the last of them.
/// </para>
/// </remarks>
public sealed class ContainerFeed : IDisposable
{
    // Three unsigned LEB128 numbers of at most ten bytes each.
    private const int MaxHeaderLength = 30;

    private readonly long _length;
    private readonly UnpackOptions _options;
    private readonly ArrayPool<byte>? _pool;
    private readonly long _ratioBound;
    private readonly byte[] _header = new byte[MaxHeaderLength];
    private int _headerFill;
    private long _headerStart = 4;
    private bool _disposed;
    private Stage _stage = Stage.Prefix;
    private long _received;

    // The payload as decoded so far; _total is what the chunks read so far yield.
    private byte[]? _output;
    private long _total;

    private ChunkFlags _chunkFlags;
    private int _chunkDecoded;
    private int _chunkData;
    private int _chunkFilled;
    private int _chunkAt;
    private byte[]? _block;

    private ContainerRefusedException? _refusal;
    private ContainerReader.ChunkDamage _headerDamage;
    private volatile bool _blockDamaged;

    // Blocks decoded behind the feeding thread, at most _behindBound at once; 0 decodes each on the feeding thread.
    private readonly object _gate = new();
    private int _behindBound;
    private int _behind;

    // Only while the length is unknown.
    private byte[]? _gathered;

    /// <summary>Starts a feed for one container.</summary>
    /// <param name="containerLength">The container's whole length in bytes, or -1 when it is not known yet.</param>
    /// <param name="options">The bounds and the cores to use; null for <see cref="UnpackOptions.Default"/>.</param>
    /// <param name="pool">The pool to rent the payload's buffer from; null for a fresh array, exactly the payload's length when the size prefix is true.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="containerLength"/> is below -1 or longer than an array can be.</exception>
    public ContainerFeed(long containerLength, UnpackOptions? options = null, ArrayPool<byte>? pool = null)
    {
        if (containerLength < -1 || containerLength > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(containerLength), containerLength, "A container's length is -1 (not known) or from 0 to the largest array's.");
        }

        _length = containerLength;
        _options = options ?? UnpackOptions.Default;
        _pool = pool;
        _ratioBound = _options.RatioBound(containerLength);
        if (containerLength < 0)
        {
            _stage = Stage.Gathering;
            _gathered = [];
        }
    }

    private enum Stage
    {
        Prefix,
        Header,
        Data,
        Gathering,
        Stopped,
    }

    /// <summary>The container's bytes fed so far.</summary>
    public long Received => _received;

    /// <summary>Whether what was fed so far already fails: refused, or damaged in a header or a block.</summary>
    /// <remarks>A block decoded behind the feeding thread shows its damage only once it has been decoded.</remarks>
    public bool Faulted => _refusal is not null || _headerDamage != ContainerReader.ChunkDamage.None || _blockDamaged;

    /// <summary>Takes the next <paramref name="bytes"/> of the container.</summary>
    /// <exception cref="ArgumentException">More bytes than the container's length given at the start.</exception>
    /// <exception cref="ObjectDisposedException">The feed has been completed or disposed.</exception>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_length >= 0 && bytes.Length > _length - _received)
        {
            throw new ArgumentException($"The container holds {_length} bytes; {_received + bytes.Length} were fed.", nameof(bytes));
        }

        _received += bytes.Length;
        while (!bytes.IsEmpty)
        {
            switch (_stage)
            {
                case Stage.Gathering:
                    Gather(bytes);
                    return;
                case Stage.Stopped:
                    return;
                case Stage.Prefix:
                    bytes = TakePrefix(bytes);
                    break;
                case Stage.Header:
                    bytes = TakeHeader(bytes);
                    break;
                case Stage.Data:
                    bytes = TakeData(bytes);
                    break;
            }
        }
    }

    /// <summary>Ends the feed and hands over the payload; dispose it once read.</summary>
    /// <remarks>Raises what <see cref="ContainerReader.Decompress"/> raises for the same container; the feed is let go either way.</remarks>
    /// <exception cref="EndOfStreamException">The container is cut short, or a length runs past its end; or fewer bytes than its given length were fed.</exception>
    /// <exception cref="InvalidDataException">A chunk asks for extra passes, or its LZ4 block is damaged.</exception>
    /// <exception cref="ContainerRefusedException">The container would unpack past a bound.</exception>
    /// <exception cref="ObjectDisposedException">The feed has been completed or disposed.</exception>
    public UnpackedPayload Complete()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            Drain(0);
            if (_stage == Stage.Gathering)
            {
                return ContainerReader.DecompressCore(_gathered.AsSpan(0, (int)_received), _options, _pool);
            }

            if (_received < _length)
            {
                throw new EndOfStreamException($"The container is cut short: {_received} of its {_length} bytes were fed.");
            }

            if (_stage == Stage.Prefix)
            {
                ContainerErrors.ThrowCutShort(ContainerReader.SizePrefix, (int)_received);
            }

            if (_refusal is not null)
            {
                throw _refusal;
            }

            ContainerReader.Finish(_headerDamage);

            // The headers made sure every chunk's data fits the length, so only a header can be left half read.
            Debug.Assert(_stage != Stage.Data || _chunkFilled == _chunkData || _blockDamaged);
            if (_headerFill > 0)
            {
                ContainerErrors.ThrowUnexpectedEnd();
            }

            if (_blockDamaged)
            {
                ContainerErrors.ThrowCorruptBlock();
            }

            var payload = new UnpackedPayload(_output ?? [], (int)_total, _pool);
            _output = null;
            return payload;
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Lets go of the payload decoded so far and of any block waiting for its bytes.</summary>
    public void Dispose()
    {
        Drain(0);
        _disposed = true;
        _stage = Stage.Stopped;
        ReleaseOutput();
        ReleaseBlock();
        _gathered = null;
    }

    private void Gather(ReadOnlySpan<byte> bytes)
    {
        var have = (int)(_received - bytes.Length);
        if (_gathered!.Length < _received)
        {
            var grown = GC.AllocateUninitializedArray<byte>((int)Math.Min(Math.Max(_received, 2L * _gathered.Length), Array.MaxLength));
            _gathered.AsSpan(0, have).CopyTo(grown);
            _gathered = grown;
        }

        bytes.CopyTo(_gathered.AsSpan(have));
    }

    private ReadOnlySpan<byte> TakePrefix(ReadOnlySpan<byte> bytes)
    {
        var take = Math.Min(4 - _headerFill, bytes.Length);
        bytes[..take].CopyTo(_header.AsSpan(_headerFill));
        _headerFill += take;
        if (_headerFill < 4)
        {
            return bytes[take..];
        }

        var size = BinaryPrimitives.ReadInt32LittleEndian(_header);
        _headerFill = 0;
        _stage = Stage.Header;
        if (!Refused(size))
        {
            // The prefix only sizes the payload's buffer; a damaged one must not reserve more than the chunks could yield.
            _output = Rent((int)Math.Max(0, Math.Min(size, YieldBound())));
            _behindBound = size >= _options.ParallelThreshold && _options.MaxParallelism > 1 ? _options.MaxParallelism - 1 : 0;
        }

        return bytes[take..];
    }

    private ReadOnlySpan<byte> TakeHeader(ReadOnlySpan<byte> bytes)
    {
        var before = _headerFill;
        var take = Math.Min(MaxHeaderLength - before, bytes.Length);
        bytes[..take].CopyTo(_header.AsSpan(before));
        _headerFill += take;
        var header = _header.AsSpan(0, _headerFill);
        var at = 0;
        if (!ContainerReader.TryReadNumber(header, ref at, out var flagsValue) || !ContainerReader.TryReadNumber(header, ref at, out var decodedValue))
        {
            return bytes[take..];
        }

        var flags = (ChunkFlags)(int)(uint)flagsValue;
        var decoded = (int)(uint)decodedValue;
        int data;
        ContainerReader.ChunkDamage damage;
        if ((flags & ChunkFlags.Compressed) == 0)
        {
            data = decoded;
            damage = ContainerReader.JudgeStored(decoded, _length - (_headerStart + at));
        }
        else
        {
            if (!ContainerReader.TryReadNumber(header, ref at, out var compressedValue))
            {
                return bytes[take..];
            }

            data = (int)(uint)compressedValue;
            damage = ContainerReader.JudgeCompressed(flags, decoded, data, _length - (_headerStart + at));
        }

        _headerFill = 0;
        if (damage == ContainerReader.ChunkDamage.None && _total + decoded > Array.MaxLength)
        {
            // No writer makes a payload that an array cannot hold.
            damage = ContainerReader.ChunkDamage.CorruptBlock;
        }

        if (damage != ContainerReader.ChunkDamage.None)
        {
            _headerDamage = damage;
            Stop();
            return default;
        }

        _chunkAt = (int)_total;
        _total += decoded;
        if (Refused(_total))
        {
            return default;
        }

        _chunkFlags = flags;
        _chunkDecoded = decoded;
        _chunkData = data;
        _chunkFilled = 0;
        _headerStart += at + (long)data;
        _stage = Stage.Data;
        if (!_blockDamaged)
        {
            EnsureOutput();
        }

        // Only the header's own bytes were taken from this piece.
        var rest = bytes[(at - before)..];
        if (data == 0)
        {
            EndChunk(default);
        }

        return rest;
    }

    private ReadOnlySpan<byte> TakeData(ReadOnlySpan<byte> bytes)
    {
        var take = Math.Min(_chunkData - _chunkFilled, bytes.Length);
        var piece = bytes[..take];
        if (_blockDamaged)
        {
            _chunkFilled += take;
        }
        else if ((_chunkFlags & ChunkFlags.Compressed) == 0)
        {
            piece.CopyTo(_output.AsSpan(_chunkAt + _chunkFilled));
            _chunkFilled += take;
        }
        else if (_chunkFilled == 0 && take == _chunkData)
        {
            // The whole block in one piece: decoded from the piece itself.
            _chunkFilled = take;
            EndChunk(piece);
            return bytes[take..];
        }
        else
        {
            _block ??= ArrayPool<byte>.Shared.Rent(_chunkData);
            piece.CopyTo(_block.AsSpan(_chunkFilled));
            _chunkFilled += take;
        }

        if (_chunkFilled == _chunkData)
        {
            EndChunk(_block is null ? default : _block.AsSpan(0, _chunkData));
        }

        return bytes[take..];
    }

    private void EndChunk(ReadOnlySpan<byte> block)
    {
        if (!_blockDamaged && (_chunkFlags & ChunkFlags.Compressed) != 0 && _chunkDecoded != 0)
        {
            if (_behindBound > 0)
            {
                DecodeBehind(block);
            }
            else if (!DecodeBlock(block, _output!, _chunkAt, _chunkDecoded))
            {
                _blockDamaged = true;
                ReleaseOutput();
            }
        }

        ReleaseBlock();
        _stage = Stage.Header;
    }

    // A block must decode to exactly its length, and be consumed exactly.
    private static bool DecodeBlock(ReadOnlySpan<byte> block, byte[] output, int at, int length) =>
        Lz4Block.Decode(block, output.AsSpan(at, length)) == length;

    private void DecodeBehind(ReadOnlySpan<byte> block)
    {
        // The block leaves the feeding thread's hands: a piece of the input is only lent for the call.
        var own = _block;
        if (own is null)
        {
            own = ArrayPool<byte>.Shared.Rent(block.Length);
            block.CopyTo(own);
        }

        _block = null;
        Drain(_behindBound - 1);
        lock (_gate)
        {
            _behind++;
        }

        ThreadPool.UnsafeQueueUserWorkItem(new BehindBlock(this, own, block.Length, _output!, _chunkAt, _chunkDecoded), preferLocal: false);
    }

    /// <summary>Waits until at most <paramref name="left"/> blocks are still decoding behind the feeding thread.</summary>
    private void Drain(int left)
    {
        lock (_gate)
        {
            while (_behind > left)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    private void Decoded(bool sound)
    {
        if (!sound)
        {
            _blockDamaged = true;
        }

        lock (_gate)
        {
            _behind--;
            Monitor.PulseAll(_gate);
        }
    }

    private sealed class BehindBlock(ContainerFeed feed, byte[] block, int blockLength, byte[] output, int at, int length) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            var sound = false;
            try
            {
                sound = DecodeBlock(block.AsSpan(0, blockLength), output, at, length);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(block);
                feed.Decoded(sound);
            }
        }
    }

    /// <summary>Whether <paramref name="unpacked"/> passes a bound; the refusal is then kept and the feed stops.</summary>
    private bool Refused(long unpacked)
    {
        try
        {
            ContainerReader.CheckBounds(unpacked, _options.MaxUnpackedBytes, _ratioBound, (int)_length);
            return false;
        }
        catch (ContainerRefusedException refused)
        {
            _refusal = refused;
            Stop();
            return true;
        }
    }

    // The payload grows past its first buffer only when the size prefix was short of it.
    private void EnsureOutput()
    {
        if (_output is not null && _output.Length >= _total)
        {
            return;
        }

        // Blocks still decoding write into the buffer about to be replaced.
        Drain(0);
        var cap = Math.Min(Math.Min(_options.MaxUnpackedBytes, _ratioBound), Math.Min(YieldBound(), Array.MaxLength));
        var grown = Rent((int)Math.Max(_total, Math.Min(2L * (_output?.Length ?? 0), cap)));
        _output?.AsSpan(0, _chunkAt).CopyTo(grown);
        ReleaseOutput();
        _output = grown;
    }

    private long YieldBound() => ContainerReader.YieldBound(_length);

    private byte[] Rent(int length) => _pool?.Rent(length) ?? GC.AllocateUninitializedArray<byte>(length);

    private void Stop()
    {
        Drain(0);
        _stage = Stage.Stopped;
        ReleaseOutput();
        ReleaseBlock();
    }

    private void ReleaseOutput()
    {
        if (_output is not null)
        {
            _pool?.Return(_output);
            _output = null;
        }
    }

    private void ReleaseBlock()
    {
        if (_block is not null)
        {
            ArrayPool<byte>.Shared.Return(_block);
            _block = null;
        }
    }
}
