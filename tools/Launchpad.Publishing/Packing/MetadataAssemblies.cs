using System.Runtime.InteropServices;
using Game.Launcher;

namespace Launchpad.Publishing.Packing;

/// <summary>Finds the shipped assemblies whose images make up the metadata bundle, in the launcher's order.</summary>
public static class MetadataAssemblies
{
    /// <summary>The assembly names, in bundle order, as the launcher labels the bundle's entries.</summary>
    public static IReadOnlyList<string> Names => HotfixConstants.MetadataAssemblies;

    /// <summary>The folder of the running .NET runtime, where the framework assemblies live.</summary>
    public static string RuntimeFolder => RuntimeEnvironment.GetRuntimeDirectory();

    /// <summary>Finds the assembly file of every name: in the application folder first, else in the runtime folder.</summary>
    /// <param name="applicationFolder">The application's build or publish output.</param>
    /// <param name="runtimeFolder">The runtime folder to fall back on; by default that of the running runtime.</param>
    /// <returns>One path per name of <see cref="Names"/>, in the same order.</returns>
    public static IReadOnlyList<string> Locate(string applicationFolder, string? runtimeFolder = null)
    {
        if (!Directory.Exists(applicationFolder))
        {
            throw new PublishingException($"The application folder '{applicationFolder}' does not exist.");
        }

        runtimeFolder ??= RuntimeFolder;
        var paths = new List<string>(Names.Count);
        var missing = new List<string>();
        foreach (var name in Names)
        {
            var path = new[] { applicationFolder, runtimeFolder }
                .Select(folder => Path.Combine(folder, name + ".dll"))
                .FirstOrDefault(File.Exists);
            if (path is null)
            {
                missing.Add(name);
            }
            else
            {
                paths.Add(path);
            }
        }

        if (missing.Count > 0)
        {
            throw new PublishingException(
                $"Missing metadata assemblies: {string.Join(", ", missing)}. Looked in the application folder '{applicationFolder}' " +
                $"and the runtime folder '{runtimeFolder}'; build the application first, or name the folders with --app and --runtime.");
        }

        return paths;
    }
}
