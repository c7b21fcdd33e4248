using System.Reflection;
using System.Runtime.Loader;

namespace Launchpad.MetadataBundler;

/// <summary>The names that label a bundle's entries, read from the launcher the application folder ships.</summary>
/// <remarks>
/// The bundler references the container format only, not the launcher; the launcher beside the images is the one that
/// reads the bundle, so its list is the one that counts.
/// </remarks>
internal static class LauncherNames
{
    private const string LauncherAssembly = "Game.Launcher";
    private const string ListType = "Game.Launcher.HotfixConstants";
    private const string ListField = "MetadataAssemblies";

    /// <summary>Reads the launcher's list of metadata assemblies from <paramref name="applicationFolder"/>.</summary>
    /// <exception cref="IOException">The folder has no launcher, or it cannot be read.</exception>
    /// <exception cref="InvalidDataException">The launcher holds no such list.</exception>
    public static IReadOnlyList<string> Read(string applicationFolder)
    {
        var path = Path.Combine(applicationFolder, LauncherAssembly + ".dll");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException(
                $"The application folder '{applicationFolder}' has no {LauncherAssembly}.dll, whose {ListField} name the bundle's assemblies; is it the player's build output?",
                path);
        }

        // Loaded from bytes, in a context of its own that is dropped at once: the file stays unlocked for the build, and
        // a precompiled image for another platform is read for its IL alone.
        var context = new AssemblyLoadContext(LauncherAssembly, isCollectible: true);
        try
        {
            using var image = new MemoryStream(File.ReadAllBytes(path), writable: false);
            var field = context.LoadFromStream(image).GetType(ListType)?.GetField(ListField, BindingFlags.Public | BindingFlags.Static);
            return field?.GetValue(null) is IEnumerable<string> names
                ? [.. names]
                : throw new InvalidDataException($"'{path}' has no list {ListType}.{ListField} of the bundle's assemblies.");
        }
        catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or TypeLoadException or TargetInvocationException)
        {
            throw new InvalidDataException($"The launcher '{path}' cannot be read for its list of the bundle's assemblies: {ex.Message}", ex);
        }
        finally
        {
            context.Unload();
        }
    }
}
