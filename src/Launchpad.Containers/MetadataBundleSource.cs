using System.Runtime.InteropServices;

namespace Launchpad.Containers;

/// <summary>The assemblies of an application folder whose images make up its metadata bundle, read in the launcher's order.</summary>
/// <remarks>
/// The player's build packs its "metadata.bytes" from here and so does the packer: the same folder gives the same bundle,
/// byte for byte. Failures are <see cref="IOException"/>s whose messages are meant for the user.
/// </remarks>
public sealed class MetadataBundleSource
{
    private MetadataBundleSource(IReadOnlyList<string> names, IReadOnlyList<string> paths, IReadOnlyList<byte[]> images)
    {
        Names = names;
        Paths = paths;
        Images = images;
    }

    /// <summary>The assembly names, in bundle order.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The file each image was read from, one per name.</summary>
    public IReadOnlyList<string> Paths { get; }

    /// <summary>The images, one per name.</summary>
    public IReadOnlyList<byte[]> Images { get; }

    /// <summary>The folder of the running .NET runtime, where the framework assemblies live.</summary>
    public static string RuntimeFolder => RuntimeEnvironment.GetRuntimeDirectory();

    /// <summary>Finds the assembly file of every name: in the application folder first, else in the runtime folder.</summary>
    /// <param name="names">The assembly names, in bundle order.</param>
    /// <param name="applicationFolder">The application's build or publish output.</param>
    /// <param name="runtimeFolder">The runtime folder to fall back on; by default that of the running runtime.</param>
    /// <returns>One path per name, in the same order.</returns>
    /// <exception cref="DirectoryNotFoundException">The application folder does not exist.</exception>
    /// <exception cref="FileNotFoundException">An assembly is in neither folder; the message names every missing one.</exception>
    public static IReadOnlyList<string> Locate(IReadOnlyList<string> names, string applicationFolder, string? runtimeFolder = null)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(applicationFolder);
        if (!Directory.Exists(applicationFolder))
        {
            throw new DirectoryNotFoundException($"The application folder '{applicationFolder}' does not exist.");
        }

        runtimeFolder ??= RuntimeFolder;
        var paths = new List<string>(names.Count);
        var missing = new List<string>();
        foreach (var name in names)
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
            throw new FileNotFoundException(
                $"Missing metadata assemblies: {string.Join(", ", missing)}. Looked in the application folder '{applicationFolder}' " +
                $"and the runtime folder '{runtimeFolder}'; build the application first, or name the folders with --app and --runtime.");
        }

        return paths;
    }

    /// <summary>Finds the assemblies as <see cref="Locate"/> does and reads their images.</summary>
    /// <exception cref="IOException">An assembly is missing or cannot be read.</exception>
    public static MetadataBundleSource Read(IReadOnlyList<string> names, string applicationFolder, string? runtimeFolder = null)
    {
        var paths = Locate(names, applicationFolder, runtimeFolder);
        var images = new byte[paths.Count][];
        for (var i = 0; i < paths.Count; i++)
        {
            try
            {
                images[i] = File.ReadAllBytes(paths[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Cannot read the assembly '{paths[i]}': {ex.Message}", ex);
            }
        }

        return new MetadataBundleSource([.. names], paths, images);
    }

    /// <summary>The bundle's payload: the images in bundle order.</summary>
    public MetadataBundlePayload ToPayload() => new(Images);

    /// <summary>Packs the bundle into a container, deterministically.</summary>
    /// <param name="compression">The block encoder.</param>
    /// <param name="progress">Receives the number of payload bytes written so far.</param>
    public byte[] Pack(ContainerCompression compression = ContainerCompression.Fast, IProgress<long>? progress = null) =>
        ContainerWriter.Write(ToPayload().ToBytes(), compression, progress);
}
