using Launchpad.Containers;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Releases;

namespace Launchpad.Publishing.Publish;

/// <summary>Writes packed containers and patches to files, whole or not at all.</summary>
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

    /// <summary>Puts a patch into a content folder as "assemblies/asm_name_fromHash_toHash.patch" and returns its path.</summary>
    public static string WritePatch(string contentFolder, PackagePatch patch, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var path = Path.Combine(contentFolder, ContentNames.AssembliesFolder, patch.ContentFileName);
        Write(path, bytes);
        return path;
    }

    /// <summary>Writes a container to <paramref name="path"/> through a temporary file, so no partial file is left under that name.</summary>
    public static void WriteFile(string path, PackedContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        Write(path, container.Bytes);
    }

    private static void Write(string path, byte[] bytes)
    {
        try
        {
            ContainerFile.Write(path, bytes);
        }
        catch (IOException ex)
        {
            throw new PublishingException(ex.Message, ex);
        }
    }
}
