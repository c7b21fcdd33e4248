/*
 * Collects the assemblies that the metadata bundle needs, packs their images into one container
 * file and prints the source and size of each. MetadataAssemblies.Locate turns the application and
 * runtime folders into a list of paths, and Packager.PackMetadata packs the images read from them.
 * The paths, the images and MetadataAssemblies.Names are parallel lists, so an index must mean the
 * same assembly in all three.
 */
using System.CommandLine;
using Launchpad.Publishing;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Publish;

namespace Launchpad.Packer.Commands;

/// <summary>pack-metadata: the application's shipped assemblies, in the launcher's order, into "metadata.bytes".</summary>
internal static class PackMetadataCommand
{
    public static Command Create(CommandContext context)
    {
        var app = new Option<DirectoryInfo>("--app")
        {
            Description = "The application's build or publish folder, where its shipped assemblies are.",
            Required = true,
            HelpName = "folder",
        };
        app.AcceptExistingOnly();
        var runtime = new Option<DirectoryInfo>("--runtime")
        {
            Description = "The .NET runtime folder for the framework assemblies [default: the running runtime's]",
            HelpName = "folder",
        };
        runtime.AcceptExistingOnly();
        var output = new Option<FileInfo>("--output", "-o")
        {
            Description = $"The file to write [default: {ContentNames.MetadataFileName} in the current folder]",
            HelpName = "file",
        };
        var high = Options.High();
        var command = new Command(
            "pack-metadata",
            $"Pack the metadata images of the shipped assemblies ({string.Join(", ", MetadataAssemblies.Names)}) into {ContentNames.MetadataFileName}; prints its hash.")
        {
            app, runtime, output, high,
        };
        command.SetAction(parsed =>
        {
            var paths = MetadataAssemblies.Locate(parsed.GetRequiredValue(app).FullName, parsed.GetValue(runtime)?.FullName);
            // The files are all read before packing starts and stay in the order of paths. That
            // order must be kept, because the inspect command names a bundle's entries by their
            // index.
            var images = paths.Select(path => Packager.ReadInput(path, "assembly")).ToList();
            PackedContainer packed;
            using (var progress = context.StartProgress())
            {
                packed = Packager.PackMetadata(images, Options.Compression(parsed.GetValue(high)), progress);
            }

            // The bundle has a default name but --output may give another, so the file name
            // printed below is taken from path and not from the container.
            var path = parsed.GetValue(output)?.FullName ?? Path.Combine(Directory.GetCurrentDirectory(), ContentNames.MetadataFileName);
            ContentWriter.WriteFile(path, packed);
            // The loop runs to paths.Count but also indexes Names, so it relies on Locate
            // returning its paths in the order of Names.
            for (var i = 0; i < paths.Count; i++)
            {
                context.Output.WriteLine($"[{i}] {MetadataAssemblies.Names[i]}: {images[i].Length} bytes from {paths[i]}");
            }

            context.Output.WriteLine($"hash: {packed.Hash}");
            context.Output.WriteLine($"file: {Path.GetFileName(path)}");
            context.Output.WriteLine($"wrote {path} ({packed.Bytes.Length} bytes, payload {packed.PayloadLength} bytes)");
            return ExitCodes.Done;
        });
        return command;
    }
}
