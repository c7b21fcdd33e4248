using Launchpad.Patching;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Releases;

namespace Launchpad.Publishing.Publish;

/// <summary>Makes the patches of a publish: from each of the slot's last few versions of a package to the new one.</summary>
/// <remarks>
/// A patch is made only from a base whose package is in the content folder and still has its hash, and kept only when
/// it is clearly smaller than the package; devices without a base, or with a patch that fails, download the package.
/// </remarks>
public static class PatchSettings
{
    /// <summary>How many earlier versions get a patch unless the request says otherwise.</summary>
    public const int DefaultBases = 3;

    /// <summary>The share of the package below which a patch is kept unless the request says otherwise: half.</summary>
    public const double DefaultMaxShare = 0.5;

    /// <summary>Checks the request's patch settings.</summary>
    /// <exception cref="PublishingException">A setting is out of range.</exception>
    public static void Check(PublishRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.PatchBases is < 0 or > 100)
        {
            throw new PublishingException($"The number of patch bases must be 0 to 100, not {request.PatchBases}.");
        }

        if (!(request.PatchMaxShare is > 0 and <= 1))
        {
            throw new PublishingException($"The patch share must be above 0 and at most 1, not {request.PatchMaxShare}.");
        }
    }

    /// <summary>Writes the patches to <paramref name="package"/> from the bases <paramref name="baseHashes"/> into the content folder.</summary>
    /// <returns>The patches kept and written, and a note for each base that got none.</returns>
    internal static (List<PackagePatch> Kept, List<string> Notes) Make(
        string contentFolder,
        PackedContainer package,
        IEnumerable<string> baseHashes,
        double maxShare,
        IProgress<PackProgress>? progress)
    {
        var kept = new List<PackagePatch>();
        var notes = new List<string>();
        foreach (var baseHash in baseHashes)
        {
            var basePath = Path.Combine(contentFolder, ContentNames.AssembliesFolder, ContentNames.ContentFileName(package.Name, baseHash));
            byte[] reference;
            try
            {
                reference = File.ReadAllBytes(basePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                notes.Add($"{package.Name} from {baseHash[..12]}…: no patch, its package cannot be read ({ex.Message})");
                continue;
            }

            if (Packager.Hash(reference) != baseHash)
            {
                notes.Add($"{package.Name} from {baseHash[..12]}…: no patch, its package in the content folder no longer has that hash");
                continue;
            }

            var bytes = Patches.Create(reference, package.Bytes);
            var patch = new PackagePatch(package.Name, baseHash, package.Hash, bytes.Length);
            if (bytes.Length >= maxShare * package.Bytes.Length)
            {
                notes.Add($"{package.Name} from {baseHash[..12]}…: patch of {bytes.Length} bytes not kept, not below {maxShare:P0} of the package's {package.Bytes.Length}");
                continue;
            }

            ContentWriter.WritePatch(contentFolder, patch, bytes);
            kept.Add(patch);
            progress?.Report(new PackProgress($"patch {patch.ContentFileName} written ({bytes.Length} bytes)", 1, 1));
        }

        return (kept, notes);
    }
}
