using Launchpad.Contract;

namespace Game.Launcher;

internal sealed partial record PackageSpec
{
    private const string PatchPartialEnding = ContentFiles.PatchExtension + ".partial";

    /// <summary>The sandbox copy of the version <paramref name="hash"/> of this package.</summary>
    public string VersionPath(string hash) => CachePath[..(CachePath.LastIndexOf('/') + 1)] + ContentFiles.PackageFileName(Name, hash);

    /// <summary>The download of the patch from the version <paramref name="fromHash"/> to this one, served by <paramref name="contentServer"/>.</summary>
    /// <remarks>
    /// A download like a package's, bounded by the same bound, whose partial sits beside the package's under a name of
    /// both hashes; its <see cref="CachePath"/> only names that partial, nothing is ever cached there.
    /// </remarks>
    public PackageSpec PatchFrom(string fromHash, string contentServer) => new(
        Kind,
        Name,
        Hash,
        CachePath[..(CachePath.LastIndexOf('/') + 1)] + Name + "_" + fromHash + "_" + Hash + ContentFiles.PatchExtension,
        VersionsPattern,
        contentServer + ContentFiles.PatchPath(Uri.EscapeDataString(Name), Uri.EscapeDataString(fromHash), Uri.EscapeDataString(Hash)),
        MaxBytes);

    /// <summary>Whether <paramref name="fileName"/> is the partial of a patch to this package's version.</summary>
    public bool OwnsPatchPartial(string fileName) =>
        Kind == PackageKind.CodeImage
        && fileName.StartsWith(Name + "_", StringComparison.Ordinal)
        && fileName.EndsWith("_" + Hash + PatchPartialEnding, StringComparison.Ordinal);
}
