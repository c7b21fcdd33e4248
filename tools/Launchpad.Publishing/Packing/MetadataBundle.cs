using Game.Launcher;
using Launchpad.Containers;

namespace Launchpad.Publishing.Packing;

/// <summary>The metadata bundle that the application ships as "metadata.bytes".</summary>
public static class MetadataBundle
{
    /// <summary>Reads a metadata bundle file, checks that the launcher can unpack and read it, and returns it with its content hash.</summary>
    /// <remarks>A release names the bundle's hash, so a bundle the launcher would fail on is refused before it is published.</remarks>
    public static PackedContainer Check(string path) => Check(path, out _);

    /// <summary>Reads and checks a metadata bundle file as <see cref="Check(string)"/> does, and gives its unpacked images too.</summary>
    public static PackedContainer Check(string path, out MetadataBundlePayload bundle)
    {
        var bytes = Packager.ReadInput(path, "metadata bundle");
        byte[] payload;
        try
        {
            payload = ContainerReader.Unpack(bytes);
            bundle = MetadataBundlePayload.Parse(payload, HotfixConstants.MetadataAssemblies);
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException)
        {
            throw new PublishingException($"The metadata bundle '{path}' is damaged: {ex.Message}", ex);
        }

        if (bundle.Images.Count > HotfixConstants.MetadataAssemblies.Count)
        {
            throw new PublishingException(
                $"The metadata bundle '{path}' holds {bundle.Images.Count} images, more than the {HotfixConstants.MetadataAssemblies.Count} names the launcher knows.");
        }

        return new PackedContainer(Packager.MetadataName, Packager.Hash(bytes), bytes, payload.Length);
    }
}
