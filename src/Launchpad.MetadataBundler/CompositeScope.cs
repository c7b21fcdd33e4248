using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Launchpad.MetadataBundler;

/// <summary>Which of the runtime's assemblies a self-contained player leaves out of its composite precompiled image.</summary>
/// <remarks>
/// The runtime maps a composite image whole and fixes up its data for every assembly in it, loaded or not: with all of
/// the runtime's assemblies in it, some 10 MiB of a demo start's resident memory were pages of assemblies the player
/// never loads. Only those that the application's own assemblies reach through their references go in; the rest ship
/// as the runtime's own precompiled images, which cost nothing until something loads them.
/// </remarks>
internal static class CompositeScope
{
    /// <summary>The package that holds the runtime's own assemblies, followed by the runtime identifier.</summary>
    public const string RuntimePackage = "Microsoft.NETCore.App.Runtime.";

    /// <summary>The file names of the runtime assemblies in <paramref name="runtime"/> that no assembly of <paramref name="own"/> reaches.</summary>
    /// <param name="own">The application's own assemblies and those of its packages: all of them go in.</param>
    /// <param name="runtime">The runtime's assemblies published beside them.</param>
    /// <exception cref="BadImageFormatException">An assembly that is reached has no metadata.</exception>
    public static IReadOnlyList<string> LeftOut(IEnumerable<string> own, IEnumerable<string> runtime)
    {
        var byName = runtime.ToDictionary(path => Path.GetFileNameWithoutExtension(path), StringComparer.OrdinalIgnoreCase);
        var reached = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Queue<string>(own);
        while (pending.TryDequeue(out var path))
        {
            foreach (var name in ReferencesOf(path))
            {
                if (reached.Add(name) && byName.TryGetValue(name, out var next))
                {
                    pending.Enqueue(next);
                }
            }
        }

        return [.. byName.Where(pair => !reached.Contains(pair.Key)).Select(pair => Path.GetFileName(pair.Value)).Order(StringComparer.Ordinal)];
    }

    private static IEnumerable<string> ReferencesOf(string path)
    {
        using var image = new PEReader(File.OpenRead(path));
        var metadata = image.GetMetadataReader();
        return [.. metadata.AssemblyReferences.Select(handle => metadata.GetString(metadata.GetAssemblyReference(handle).Name))];
    }
}
