/*
 * Builds the pack-metadata command, which packs the metadata images of a fixed list of assemblies
 * into one container file and prints its hash. Create only declares the options and wires the
 * action; the work happens when the parsed command runs. The action then goes one way:
 * MetadataBundleSource reads the images, Packager packs them, ContentWriter writes the file, and
 * the report is printed last, so a failure in an earlier step leaves no report behind.
 */
using System.CommandLine;
using Game.Launcher;
using Launchpad.Containers;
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
            $"Pack the metadata images of the shipped assemblies ({string.Join(", ", HotfixConstants.MetadataAssemblies)}) into {ContentNames.MetadataFileName}; prints its hash.")
        {
            app, runtime, output, high,
        };
        command.SetAction(parsed =>
        {
            // Without --runtime the last argument is null, which leaves the choice of the
            // framework folder to Read.
            var source = MetadataBundleSource.Read(HotfixConstants.MetadataAssemblies, parsed.GetRequiredValue(app).FullName, parsed.GetValue(runtime)?.FullName);
            PackedContainer packed;
            // The block disposes the progress display before the report lines below are written to
            // the output.
            using (var progress = context.StartProgress())
            {
                packed = Packager.PackMetadata(source.Images, Options.Compression(parsed.GetValue(high)), progress);
            }

            var path = parsed.GetValue(output)?.FullName ?? Path.Combine(Directory.GetCurrentDirectory(), ContentNames.MetadataFileName);
            ContentWriter.WriteFile(path, packed);
            // Names, Images and Paths run in parallel: index i must mean the same assembly in all
            // three, and the printed number is its position in the pack.
            for (var i = 0; i < source.Paths.Count; i++)
            {
                context.Output.WriteLine($"[{i}] {source.Names[i]}: {source.Images[i].Length} bytes from {source.Paths[i]}");
            }

            context.Output.WriteLine($"hash: {packed.Hash}");
            context.Output.WriteLine($"file: {Path.GetFileName(path)}");
            context.Output.WriteLine($"wrote {path} ({packed.Bytes.Length} bytes, payload {packed.PayloadLength} bytes)");
            return ExitCodes.Done;
        });
        return command;
    }
}
