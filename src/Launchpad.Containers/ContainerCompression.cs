namespace Launchpad.Containers;

/// <summary>The block encoder a package container is written with.</summary>
public enum ContainerCompression
{
    /// <summary>The fast LZ4 encoder; the default.</summary>
    Fast = 0,

    /// <summary>The high-compression LZ4 encoder; every chunk carries <see cref="ChunkFlags.HighCompression"/>.</summary>
    High = 1,
}
