using Launchpad.Containers;
using Launchpad.Publishing.Packing;

namespace Launchpad.Publishing.Publish;

/// <summary>Writes packed containers to files, whole or not at all.</summary>
public static class ContentWriter
{
    /// <summary>Puts a code package into a content folder as "assemblies/asm_name_hash.bytes" and returns its path.</summary>
    /// <remarks>A file already there under that name is kept when it holds the same bytes, and replaced when it does not.</remarks>
    public static string WritePackage(string contentFolder, PackedContainer package)
    {
        ArgumentNullException.ThrowIfNull(package);
        var path = Path.Combine(contentFolder, ContentNames.AssembliesFolder, package.ContentFileName);
        WriteFile(path, package);
        return path;
    }

    /// <summary>Writes a container to <paramref name="path"/> through a temporary file, so no partial file is left under that name.</summary>
    public static void WriteFile(string path, PackedContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        try
        {
            ContainerFile.Write(path, container.Bytes);
        }
        catch (IOException ex)
        {
            throw new PublishingException(ex.Message, ex);
        }
    }
}
