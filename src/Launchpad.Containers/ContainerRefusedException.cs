namespace Launchpad.Containers;

/// <summary>The bound a refused container would pass.</summary>
public enum ContainerBound
{
    /// <summary>The largest payload, <see cref="UnpackOptions.MaxUnpackedBytes"/>.</summary>
    UnpackedSize = 1,

    /// <summary>The payload bytes per container byte, <see cref="UnpackOptions.MaxExpansionRatio"/>.</summary>
    ExpansionRatio = 2,
}

/// <summary>A container that is well formed as far as it was read, but would unpack past a bound of <see cref="UnpackOptions"/>.</summary>
/// <remarks>
/// Raised before the payload is allocated or decoded, so nothing past the bound is ever held. It is not damage: the
/// same container is refused again on every attempt, so fetching it anew does not help.
/// </remarks>
public sealed class ContainerRefusedException : Exception
{
    /// <summary>Creates the error for a container that would reach <paramref name="unpackedBytes"/> against a bound of <paramref name="boundBytes"/>.</summary>
    public ContainerRefusedException(ContainerBound bound, long boundBytes, long unpackedBytes, long containerBytes)
        : base(Describe(bound, boundBytes, unpackedBytes, containerBytes))
    {
        Bound = bound;
        BoundBytes = boundBytes;
        UnpackedBytes = unpackedBytes;
        ContainerBytes = containerBytes;
    }

    /// <summary>Which bound the container would pass.</summary>
    public ContainerBound Bound { get; }

    /// <summary>The bound in payload bytes (for the ratio, the ratio times the container's length).</summary>
    public long BoundBytes { get; }

    /// <summary>What the container declares it unpacks to: its size prefix, or the chunks' lengths read up to the refusal.</summary>
    public long UnpackedBytes { get; }

    /// <summary>The container's own length in bytes.</summary>
    public long ContainerBytes { get; }

    private static string Describe(ContainerBound bound, long boundBytes, long unpackedBytes, long containerBytes) => bound switch
    {
        ContainerBound.ExpansionRatio =>
            $"Refused: the package of {containerBytes} bytes unpacks to at least {unpackedBytes} bytes, past the bound of {boundBytes} bytes its expansion ratio allows.",
        _ => $"Refused: the package of {containerBytes} bytes unpacks to at least {unpackedBytes} bytes, past the bound of {boundBytes} bytes.",
    };
}
