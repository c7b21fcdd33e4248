namespace Launchpad.Publishing.Releases;

/// <summary>A published patch: the bytes that turn one version of a package into another, in the content folder beside the packages.</summary>
/// <param name="Package">The package name ("Game.Core").</param>
/// <param name="FromHash">The content hash of the version it applies to.</param>
/// <param name="ToHash">The content hash of the version it makes.</param>
/// <param name="Length">Its size in bytes.</param>
public sealed record PackagePatch(string Package, string FromHash, string ToHash, long Length)
{
    /// <summary>Its file name in the content folder's "assemblies" folder: "asm_name_fromHash_toHash.patch".</summary>
    public string ContentFileName => ContentNames.PatchFileName(Package, FromHash, ToHash);
}
