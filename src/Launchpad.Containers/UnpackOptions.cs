namespace Launchpad.Containers;

/// <summary>How a container is unpacked: the bounds on what it may become, and how many cores decode it.</summary>
/// <remarks>
/// The bounds are checked on the size prefix and on the running total of the chunks' decoded lengths before anything
/// is allocated for the payload or decoded into it; a container that would pass one is refused with a
/// <see cref="ContainerRefusedException"/>. The defaults sit far above any real package and far below what a container
/// of LZ4 zero runs can claim.
/// </remarks>
public sealed record UnpackOptions
{
    /// <summary>The default bound on the payload: 512 MiB.</summary>
    public const long DefaultMaxUnpackedBytes = 512L * 1024 * 1024;

    /// <summary>The default bound on payload bytes per container byte.</summary>
    /// <remarks>
    /// Code packages unpack to 1.5 to 1.7 times their container, and the most repetitive real payloads to about 10; a
    /// container of zero runs claims up to 255. 64 leaves real packages a margin of six over the worst of them and
    /// refuses such a bomb when it has claimed a quarter of its payload.
    /// </remarks>
    public const int DefaultMaxExpansionRatio = 64;

    /// <summary>The default payload size from which several cores decode: 2 MiB, two chunks of the packer.</summary>
    /// <remarks>Below it one chunk or less is there to share, and handing it to other cores costs more than it saves.</remarks>
    public const int DefaultParallelThreshold = 2 * ContainerWriter.ChunkSize;

    /// <summary>Payloads up to this size are never refused for their ratio; a ratio on a few bytes guards no memory.</summary>
    public const long RatioFreeBytes = ContainerWriter.ChunkSize;

    private readonly long _maxUnpackedBytes = DefaultMaxUnpackedBytes;
    private readonly int _maxExpansionRatio = DefaultMaxExpansionRatio;
    private readonly int _maxParallelism = Environment.ProcessorCount;
    private readonly int _parallelThreshold = DefaultParallelThreshold;

    /// <summary>The default options: 512 MiB, 64 times the container, every core for payloads from 2 MiB.</summary>
    public static UnpackOptions Default { get; } = new();

    /// <summary>No bounds beyond what a payload in memory can hold; what the reader does when given no options.</summary>
    internal static UnpackOptions Unbounded { get; } = new() { MaxUnpackedBytes = long.MaxValue, MaxExpansionRatio = int.MaxValue };

    /// <summary>The largest payload, in bytes, a container may unpack to.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public long MaxUnpackedBytes
    {
        get => _maxUnpackedBytes;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxUnpackedBytes = value;
        }
    }

    /// <summary>The largest number of payload bytes per byte of the container, beyond the first <see cref="RatioFreeBytes"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is less than 1.</exception>
    public int MaxExpansionRatio
    {
        get => _maxExpansionRatio;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxExpansionRatio = value;
        }
    }

    /// <summary>The most cores that decode one container at once, the calling thread included; 1 decodes on the caller only.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is less than 1.</exception>
    public int MaxParallelism
    {
        get => _maxParallelism;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maxParallelism = value;
        }
    }

    /// <summary>The payload size, in bytes, from which chunks are decoded on several cores.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public int ParallelThreshold
    {
        get => _parallelThreshold;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _parallelThreshold = value;
        }
    }

    /// <summary>The most a container of <paramref name="containerLength"/> bytes may unpack to under the ratio.</summary>
    internal long RatioBound(long containerLength) =>
        _maxExpansionRatio == int.MaxValue ? long.MaxValue : Math.Max(RatioFreeBytes, _maxExpansionRatio * containerLength);
}
