using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;
using Launchpad.Contract;

namespace Launchpad.Publishing;

/// <summary>The tools' checks of published names: package names and content hashes, and the file names built from them once checked.</summary>
/// <remarks>
/// Every name that reaches a file path passes these checks first, so no name can leave its folder. The names themselves
/// are those of <see cref="ContentFiles"/>.
/// </remarks>
public static partial class ContentNames
{
    /// <summary>The folder, inside a content folder, that holds the code packages.</summary>
    public const string AssembliesFolder = ContentFiles.AssembliesFolder;

    /// <summary>The file name of the metadata bundle that the application ships.</summary>
    public const string MetadataFileName = ContentFiles.MetadataBundle;

    /// <summary>Whether <paramref name="name"/> may name a package: letters, digits, '.', '-' and '_', no "..".</summary>
    public static bool IsValidPackageName([NotNullWhen(true)] string? name) =>
        name is not null && PackageNamePattern().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>Whether <paramref name="hash"/> is a content hash as the packer writes it: SHA-256, lower-case hex.</summary>
    public static bool IsValidHash([NotNullWhen(true)] string? hash) => hash is not null && HashPattern().IsMatch(hash);

    /// <summary>The file name of a package in the launcher's cache and in the packer's output: "name_hash.bytes".</summary>
    public static string PackageFileName(string name, string hash) => ContentFiles.PackageFileName(Checked(name, hash), hash);

    /// <summary>The file name of a package on the content server: "asm_name_hash.bytes".</summary>
    public static string ContentFileName(string name, string hash) => ContentFiles.ContentFileName(Checked(name, hash), hash);

    /// <summary>
    /// The file name of a patch on the content server, beside the packages: "asm_name_fromHash_toHash.patch", the patch
    /// that turns the package <paramref name="name"/> of <paramref name="fromHash"/> into the one of <paramref name="toHash"/>.
    /// </summary>
    /// <remarks>Letters, digits, '.', '-' and '_' only, so the name is safe in a URL path and in a file name alike.</remarks>
    public static string PatchFileName(string name, string fromHash, string toHash)
    {
        Checked(name, toHash);
        return ContentFiles.PatchFileName(Checked(name, fromHash), fromHash, toHash);
    }

    /// <summary>Splits a patch file name ("asm_name_fromHash_toHash.patch") into its package name and two hashes, if it is one.</summary>
    public static bool TryParsePatchFileName(
        string? fileName,
        [NotNullWhen(true)] out string? name,
        [NotNullWhen(true)] out string? fromHash,
        [NotNullWhen(true)] out string? toHash)
    {
        name = fromHash = toHash = null;
        var match = fileName is null ? Match.Empty : PatchFileNamePattern().Match(fileName);
        if (!match.Success || !IsValidPackageName(match.Groups["name"].Value))
        {
            return false;
        }

        name = match.Groups["name"].Value;
        fromHash = match.Groups["from"].Value;
        toHash = match.Groups["to"].Value;
        return true;
    }

    /// <summary>Splits a content file name ("asm_name_hash.bytes") into its package name and hash, if it is one.</summary>
    public static bool TryParseContentFileName(
        string? fileName,
        [NotNullWhen(true)] out string? name,
        [NotNullWhen(true)] out string? hash)
    {
        if (ContentFiles.TrySplitContentFileName(fileName, out name, out hash) && IsValidPackageName(name) && IsValidHash(hash))
        {
            return true;
        }

        name = null;
        hash = null;
        return false;
    }

    private static string Checked(string name, string hash)
    {
        if (!IsValidPackageName(name))
        {
            throw new ArgumentException($"'{name}' is not a valid package name.", nameof(name));
        }

        if (!IsValidHash(hash))
        {
            throw new ArgumentException($"'{hash}' is not a valid content hash.", nameof(hash));
        }

        return name;
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,127}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex PackageNamePattern();

    [GeneratedRegex("^[0-9a-f]{64}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex HashPattern();

    [GeneratedRegex("^asm_(?<name>[A-Za-z0-9][A-Za-z0-9._-]{0,127})_(?<from>[0-9a-f]{64})_(?<to>[0-9a-f]{64})\\.patch\\z", RegexOptions.CultureInvariant)]
    private static partial Regex PatchFileNamePattern();
}
