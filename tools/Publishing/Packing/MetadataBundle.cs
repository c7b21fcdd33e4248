namespace Launchpad.Publishing.Packing;

/// <summary>The metadata bundle that the application ships as "metadata.bytes".</summary>
public static class MetadataBundle
{
    /// <summary>Reads a metadata bundle file, checks that it unpacks, and returns it with its content hash.</summary>
    public static PackedContainer Check(string path) => Packager.ReadContainerFile(path, Packager.MetadataName);
}
