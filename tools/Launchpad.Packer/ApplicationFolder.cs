/*
 * Answers what a built application folder expects of a release and refuses a metadata bundle that
 * does not match it. The constructor fixes the absolute folder path, which is the only state;
 * results are not kept in the object, so the methods need no order of calls and see a rebuilt
 * folder. ReadAppVersion goes through EntryAssembly, which picks the program by the assembly
 * references that References collects. CheckBundle compares the bundle's images with the
 * application's own through CheckImages, then the two bundle hashes. Within the class,
 * Configuration only words the error for an image that differs.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Game.Launcher;
using Launchpad.Publishing;
using Launchpad.Publishing.Packing;
using Launchpad.Containers;

namespace Launchpad.Packer;

/// <summary>An application's build or publish folder, read for what a release must fit: build type, version and metadata bundle.</summary>
internal sealed class ApplicationFolder
{
    /// <summary>
    /// DevCommand also looks for the bundle under this folder name when it chooses the newest
    /// build.
    /// </summary>
    public const string StreamingAssetsFolder = "StreamingAssets";

    /// <summary>The assembly the launcher is in; the application's entry assembly references it.</summary>
    private const string LauncherAssembly = "Game.Launcher";

    public ApplicationFolder(string path)
    {
        // Made absolute once, so a later change of the current directory does not move the folder.
        // System.IO.Path is written in full because the Path property hides the class name here.
        Path = System.IO.Path.GetFullPath(path);
        if (!Directory.Exists(Path))
        {
            throw new PublishingException($"The application folder '{Path}' does not exist; build the application first.");
        }
    }

    public string Path { get; }

    /// <summary>The metadata bundle the application ships.</summary>
    public string ShippedBundle => System.IO.Path.Combine(Path, StreamingAssetsFolder, ContentNames.MetadataFileName);

    /// <summary>The build type: the first byte of the packaged build mark.</summary>
    public int ReadBuildType()
    {
        var resources = System.IO.Path.Combine(Path, "Resources");
        // The name without an extension wins when both files exist.
        var mark = new[] { "build_mark", "build_mark.bytes" }.Select(name => System.IO.Path.Combine(resources, name)).FirstOrDefault(File.Exists)
            ?? throw new PublishingException($"The application folder '{Path}' has no Resources/build_mark; is it the application's build output?");
        var bytes = File.ReadAllBytes(mark);
        // One byte limits the build type to 0 through 255; later bytes are ignored.
        return bytes.Length > 0 ? bytes[0] : throw new PublishingException($"The build mark '{mark}' is empty.");
    }

    /// <summary>The version text the application sends: its entry assembly's version, three parts.</summary>
    public string ReadAppVersion()
    {
        var entry = EntryAssembly();
        var facts = AssemblyFacts.Read(File.ReadAllBytes(entry));
        return facts.Version.ToString(3);
    }

    /// <summary>The platform server the application's launcher was built for, read from its build settings without loading it; null when the folder holds no launcher that names one.</summary>
    public string? ReadPlatformServer()
    {
        var launcher = System.IO.Path.Combine(Path, LauncherAssembly + ".dll");
        if (!File.Exists(launcher))
        {
            return null;
        }

        // A file that is no PE image, or one without .NET metadata, counts as naming no server, so
        // the caller falls back to its default. Other I/O errors still reach the caller.
        try
        {
            // The reader owns the stream, so disposing it closes the file as well.
            using var pe = new PEReader(File.OpenRead(launcher));
            var metadata = pe.GetMetadataReader();
            foreach (var handle in metadata.GetAssemblyDefinition().GetCustomAttributes())
            {
                var attribute = metadata.GetCustomAttribute(handle);
                // An attribute type defined in another assembly has its constructor stored as a
                // member reference whose parent is a type reference. Only the type's simple name
                // is compared, not its namespace.
                if (attribute.Constructor.Kind != HandleKind.MemberReference
                    || metadata.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent is not { Kind: HandleKind.TypeReference } parent
                    || !metadata.StringComparer.Equals(metadata.GetTypeReference((TypeReferenceHandle)parent).Name, "AssemblyMetadataAttribute"))
                {
                    continue;
                }

                var blob = metadata.GetBlobReader(attribute.Value);
                // Skips the two-byte prolog that starts every custom attribute value. The
                // constructor's arguments follow in order, so the first string is the key and the
                // next one the value.
                blob.ReadUInt16();
                if (blob.ReadSerializedString() == PlatformServerSetting)
                {
                    // The first attribute with this key ends the search, even when its value is
                    // empty and the result is therefore null.
                    return blob.ReadSerializedString() is { Length: > 0 } server ? server : null;
                }
            }
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
        }

        return null;
    }

    /// <summary>The build setting, carried as assembly metadata, that names the launcher's platform server.</summary>
    private const string PlatformServerSetting = "LauncherPlatformServer";

    /// <summary>
    /// The player of the folder: the program with a runtime configuration that references the launcher; of several (a
    /// development host runs the player in its own process), the one the others reference.
    /// </summary>
    public string EntryAssembly()
    {
        // Each configuration file is mapped to the assembly beside it: Demo.runtimeconfig.json
        // gives Demo.dll. Names without such a file are dropped, then programs that do not
        // reference the launcher.
        var programs = Directory.GetFiles(Path, "*.runtimeconfig.json")
            .Select(config => System.IO.Path.Combine(Path, System.IO.Path.GetFileName(config)[..^".runtimeconfig.json".Length] + ".dll"))
            .Where(File.Exists)
            .Select(path => (Path: path, References: References(path)))
            .Where(program => program.References.Contains(LauncherAssembly))
            .ToList();
        if (programs.Count > 1)
        {
            // With a host that references both the player and the launcher, and a player that
            // references the launcher, only the player's name appears in another program's
            // references, so the player is chosen.
            var players = programs
                .Where(program => programs.Any(other => other.References.Contains(System.IO.Path.GetFileNameWithoutExtension(program.Path))))
                .ToList();
            if (players.Count == 1)
            {
                return players[0].Path;
            }
        }

        // Counts the programs, not the players: when no single player stood out above, the choice
        // stays ambiguous and the error lists every candidate.
        return programs.Count switch
        {
            1 => programs[0].Path,
            0 => throw new PublishingException($"No program in '{Path}' references {LauncherAssembly}; name the application version with --app-version."),
            _ => throw new PublishingException(
                $"Several programs in '{Path}' reference {LauncherAssembly} ({string.Join(", ", programs.Select(p => System.IO.Path.GetFileName(p.Path)))}); name the application version with --app-version."),
        };
    }

    /// <summary>
    /// The metadata bundle to publish: the one the application ships, or <paramref name="bundlePath"/> when it is that same bundle.
    /// </summary>
    /// <exception cref="PublishingException">The bundle does not fit the application: every start would fail.</exception>
    public PackedContainer CheckBundle(string? bundlePath)
    {
        if (!File.Exists(ShippedBundle))
        {
            throw new PublishingException(
                $"The application folder '{Path}' ships no {StreamingAssetsFolder}/{ContentNames.MetadataFileName}. Build the application (its build packs the bundle), " +
                "or name the folder the build wrote, such as src/Launchpad.App/bin/Release/net10.0.");
        }

        var shipped = MetadataBundle.Check(ShippedBundle, out var images);
        // A named bundle overwrites images, so the check below judges that bundle; without one,
        // the shipped bundle's images stay in place.
        var candidate = bundlePath is null ? shipped : MetadataBundle.Check(bundlePath, out images);
        var label = bundlePath ?? ShippedBundle;
        // Runs before the hash comparison, so a bundle with wrong images gets the more precise
        // message, and the hash error can say that the images do match.
        CheckImages(label, images);

        if (candidate.Hash != shipped.Hash)
        {
            throw new PublishingException(
                $"The metadata bundle '{label}' holds the application's images but is packed differently from the bundle it ships " +
                $"(repacked, with --high for instance): its hash {candidate.Hash[..12]}… is not the shipped {shipped.Hash[..12]}…, and the launcher " +
                "checks the shipped bundle against the release's hash, so every start would fail. Leave out --metadata to publish the shipped bundle.");
        }

        return shipped;
    }

    private void CheckImages(string label, MetadataBundlePayload bundle)
    {
        var expected = MetadataBundleSource.Locate(HotfixConstants.MetadataAssemblies, Path);
        // Equal counts keep the index in the loop below within both lists.
        if (bundle.Images.Count != expected.Count)
        {
            throw new PublishingException(
                $"The metadata bundle '{label}' holds {bundle.Images.Count} images; the application ships {expected.Count} ({string.Join(", ", HotfixConstants.MetadataAssemblies)}).");
        }

        // Position i must mean the same assembly in the bundle, in the located files and in
        // MetadataAssemblies, so the order of images matters as well as their content.
        for (var i = 0; i < expected.Count; i++)
        {
            var image = bundle.Images[i];
            var shipped = File.ReadAllBytes(expected[i]);
            if (image.AsSpan().SequenceEqual(shipped))
            {
                continue;
            }

            var name = HotfixConstants.MetadataAssemblies[i];
            var mine = Configuration(bundle.Images[i]);
            var theirs = Configuration(shipped);
            // The images already differ here; the configurations only decide which explanation the
            // exception carries.
            var why = mine != theirs
                ? $"the bundle's {name} is a {mine} build and the application's is a {theirs} build. Debug and Release compile different images, " +
                  "so a bundle packed from one configuration's output never fits an application built in the other; use the bundle of the same build."
                : $"it is another build of {name} than '{expected[i]}'; use the bundle that this application's build packed.";
            throw new PublishingException($"The metadata bundle '{label}' does not fit the application in '{Path}': {why}");
        }
    }

    /// <summary>"Debug" when the image was compiled without optimizations, else "Release".</summary>
    internal static string Configuration(ReadOnlyMemory<byte> image)
    {
        // An image that cannot be parsed falls through to "Release", as does one without the
        // attribute.
        try
        {
            using var pe = new PEReader(System.Collections.Immutable.ImmutableArray.Create(image.Span));
            var metadata = pe.GetMetadataReader();
            foreach (var handle in metadata.GetAssemblyDefinition().GetCustomAttributes())
            {
                var attribute = metadata.GetCustomAttribute(handle);
                if (attribute.Constructor.Kind != HandleKind.MemberReference)
                {
                    continue;
                }

                var constructor = metadata.GetMemberReference((MemberReferenceHandle)attribute.Constructor);
                if (constructor.Parent.Kind != HandleKind.TypeReference
                    || !metadata.StringComparer.Equals(metadata.GetTypeReference((TypeReferenceHandle)constructor.Parent).Name, "DebuggableAttribute"))
                {
                    continue;
                }

                var blob = metadata.GetBlobReader(attribute.Value);
                blob.ReadUInt16();
                // After the prolog, the value is read as one 32-bit set of flags. A typical Debug
                // build stores 263, which includes DisableOptimizations (256); a typical Release
                // build stores 2, which does not.
                var modes = (System.Diagnostics.DebuggableAttribute.DebuggingModes)blob.ReadInt32();
                return modes.HasFlag(System.Diagnostics.DebuggableAttribute.DebuggingModes.DisableOptimizations) ? "Debug" : "Release";
            }
        }
        catch (BadImageFormatException)
        {
        }

        return "Release";
    }

    /// <summary>
    /// Gives the simple names of the referenced assemblies, compared with case. An unreadable or
    /// native file yields an empty set, so EntryAssembly passes over it instead of failing.
    /// </summary>
    private static HashSet<string> References(string assembly)
    {
        try
        {
            using var stream = File.OpenRead(assembly);
            using var pe = new PEReader(stream);
            var metadata = pe.GetMetadataReader();
            return [.. metadata.AssemblyReferences.Select(handle => metadata.GetString(metadata.GetAssemblyReference(handle).Name))];
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
            return [];
        }
    }
}
