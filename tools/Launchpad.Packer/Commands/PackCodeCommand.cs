/*
 * Packs one built assembly and its symbols into a container file and prints what was written. The
 * action passes the paths and compression level to Packager.PackCode, then writes the returned
 * container under the name the packer gave it, which is why --output takes a folder and not a
 * file.
 */
using System.CommandLine;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Publish;

namespace Launchpad.Packer.Commands;

/// <summary>pack-code: an assembly and its portable PDB into a code package named by its content hash.</summary>
internal static class PackCodeCommand
{
    public static Command Create(CommandContext context)
    {
        var assembly = Options.ExistingFile("assembly", "The built assembly (.dll).");
        var pdb = Options.ExistingFileOption("--pdb", "Its portable PDB [default: the .pdb beside the assembly]", required: false);
        var output = new Option<DirectoryInfo>("--output", "-o")
        {
            Description = "The folder to write \"<name>_<hash>.bytes\" to [default: the current folder]",
            HelpName = "folder",
        };
        var high = Options.High();
        var command = new Command("pack-code", "Pack an assembly and its portable PDB into a code package; prints its hash and file name.")
        {
            assembly, pdb, output, high,
        };
        command.SetAction(parsed =>
        {
            // Declared outside the using block because the container must outlive the progress
            // display, which is disposed before the result lines are written.
            PackedContainer packed;
            using (var progress = context.StartProgress())
            {
                // An omitted --pdb is passed on as null, which leaves finding the .pdb beside the
                // assembly to the packer.
                packed = Packager.PackCode(
                    parsed.GetRequiredValue(assembly).FullName,
                    parsed.GetValue(pdb)?.FullName,
                    Options.Compression(parsed.GetValue(high)),
                    progress);
            }

            var folder = parsed.GetValue(output)?.FullName ?? Directory.GetCurrentDirectory();
            var path = Path.Combine(folder, packed.FileName);
            ContentWriter.WriteFile(path, packed);
            context.Output.WriteLine($"hash: {packed.Hash}");
            context.Output.WriteLine($"file: {packed.FileName}");
            context.Output.WriteLine($"wrote {path} ({packed.Bytes.Length} bytes, payload {packed.PayloadLength} bytes)");
            return ExitCodes.Done;
        });
        return command;
    }
}
