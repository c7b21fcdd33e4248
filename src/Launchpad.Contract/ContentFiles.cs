using System.Diagnostics.CodeAnalysis;

namespace Launchpad.Contract;

/// <summary>The names of content files: packages on the content server and in the launcher's cache, and the metadata bundle.</summary>
/// <remarks>
/// These only put names together and take them apart; whoever puts an outside name into a path or an address checks it
/// first (the launcher and the tools each have their rule).
/// </remarks>
public static class ContentFiles
{
    /// <summary>The folder of the content server (and of a content folder) that holds the code packages.</summary>
    public const string AssembliesFolder = "assemblies";

    /// <summary>What the name of a package on the content server starts with.</summary>
    public const string ContentPrefix = "asm_";

    /// <summary>The ending of every package and bundle file.</summary>
    public const string Extension = ".bytes";

    /// <summary>The metadata bundle that the application ships in its streaming assets.</summary>
    public const string MetadataBundle = "metadata.bytes";

    /// <summary>What the name of the launcher's cached copy of the metadata bundle starts with.</summary>
    public const string MetadataCachePrefix = "metas_";

    /// <summary>The file pattern of every cached copy of the metadata bundle.</summary>
    public const string MetadataCachePattern = MetadataCachePrefix + "*" + Extension;

    /// <summary>The extension of a patch between two versions of a package on the content server.</summary>
    public const string PatchExtension = ".patch";

    /// <summary>The file name of a patch on the content server, beside the packages: "asm_name_fromHash_toHash.patch".</summary>
    public static string PatchFileName(string name, string fromHash, string toHash) =>
        ContentPrefix + name + "_" + fromHash + "_" + toHash + PatchExtension;

    /// <summary>The path of a patch on the content server: "/assemblies/asm_name_fromHash_toHash.patch".</summary>
    public static string PatchPath(string name, string fromHash, string toHash) => "/" + AssembliesFolder + "/" + PatchFileName(name, fromHash, toHash);

    /// <summary>The file name of a package in the launcher's cache and in the packer's output: "name_hash.bytes".</summary>
    public static string PackageFileName(string name, string hash) => name + "_" + hash + Extension;

    /// <summary>The file pattern of every cached version of the package <paramref name="name"/>.</summary>
    public static string PackageFilePattern(string name) => name + "_*" + Extension;

    /// <summary>The file name of a package on the content server: "asm_name_hash.bytes".</summary>
    public static string ContentFileName(string name, string hash) => ContentPrefix + PackageFileName(name, hash);

    /// <summary>The path of a package on the content server: "/assemblies/asm_name_hash.bytes".</summary>
    /// <remarks>The parts go in as given; a caller with outside names escapes them first.</remarks>
    public static string ContentPath(string name, string hash) => "/" + AssembliesFolder + "/" + ContentFileName(name, hash);

    /// <summary>The file name of the launcher's cached copy of the metadata bundle of <paramref name="hash"/>: "metas_hash.bytes".</summary>
    public static string MetadataCacheFileName(string hash) => MetadataCachePrefix + hash + Extension;

    /// <summary>Splits a content file name ("asm_name_hash.bytes") at its last "_" into a package name and a hash, both non-empty.</summary>
    /// <remarks>Only the shape is read; the caller checks the two parts.</remarks>
    public static bool TrySplitContentFileName(
        string? fileName,
        [NotNullWhen(true)] out string? name,
        [NotNullWhen(true)] out string? hash)
    {
        name = null;
        hash = null;
        if (fileName is null
            || !fileName.StartsWith(ContentPrefix, StringComparison.Ordinal)
            || !fileName.EndsWith(Extension, StringComparison.Ordinal))
        {
            return false;
        }

        var stem = fileName[ContentPrefix.Length..^Extension.Length];
        var split = stem.LastIndexOf('_');
        if (split <= 0 || split == stem.Length - 1)
        {
            return false;
        }

        name = stem[..split];
        hash = stem[(split + 1)..];
        return true;
    }
}
