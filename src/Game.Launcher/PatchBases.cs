using System.Text.Json;
using Launchpad.Contract;

namespace Game.Launcher;

/// <summary>The patches a version answer names: per package, the hashes of the earlier versions a patch to its version exists from.</summary>
/// <remarks>
/// An added key of the answer, inside its signed body. An answer without it, or with an entry of another shape, offers
/// no patch for that package, and the package downloads whole as it always has.
/// </remarks>
internal sealed class PatchBases
{
    private readonly Dictionary<string, string[]> _bases;

    private PatchBases(string contentServer, Dictionary<string, string[]> bases)
    {
        ContentServer = contentServer;
        _bases = bases;
    }

    /// <summary>The content server's origin, which serves the patches beside the packages.</summary>
    public string ContentServer { get; }

    /// <summary>The patches <paramref name="answer"/> names, or null when it names none.</summary>
    public static PatchBases? Read(JsonElement answer, string contentServer)
    {
        if (answer.ValueKind != JsonValueKind.Object
            || !answer.TryGetProperty(VersionAnswerKeys.Patches, out var patches)
            || patches.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var bases = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var package in patches.EnumerateObject())
        {
            if (package.Value.ValueKind != JsonValueKind.Array)
            {
                continue;
            }

            // A hash names a file and an address; only the form the packer writes may.
            var hashes = package.Value.EnumerateArray()
                .Where(h => h.ValueKind == JsonValueKind.String)
                .Select(h => h.GetString()!)
                .Where(h => h.Length == 64 && h.All(char.IsAsciiHexDigitLower))
                .Distinct(StringComparer.Ordinal)
                .ToArray();
            if (hashes.Length > 0)
            {
                bases[package.Name] = hashes;
            }
        }

        return bases.Count == 0 ? null : new PatchBases(contentServer, bases);
    }

    /// <summary>The hash of a cached version of <paramref name="package"/> that a patch to it exists from, or null when the cache holds none.</summary>
    /// <param name="package">The package to make.</param>
    /// <param name="keptFileName">The cache file of the last good set's version, preferred: the cache holds it for sure.</param>
    public string? BaseFor(PackageSpec package, string? keptFileName)
    {
        if (package.Kind != PackageKind.CodeImage || !_bases.TryGetValue(package.Name, out var hashes))
        {
            return null;
        }

        return hashes
            .Where(h => !string.Equals(h, package.Hash, StringComparison.OrdinalIgnoreCase))
            .OrderBy(h => string.Equals(ContentFiles.PackageFileName(package.Name, h), keptFileName, StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(h => h, StringComparer.Ordinal)
            .FirstOrDefault(h => File.Exists(package.VersionPath(h)));
    }
}
