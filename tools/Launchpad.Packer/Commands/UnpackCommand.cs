/*
 * Reads a whole container into memory, checks that it is a package, unpacks it and writes the
 * payload. Every check comes before the write, so a refused run leaves no file behind.
 */
using System.CommandLine;
using Launchpad.Containers;
using Launchpad.Publishing;

namespace Launchpad.Packer.Commands;

/// <summary>unpack: a container into its payload file.</summary>
internal static class UnpackCommand
{
    public static Command Create(CommandContext context)
    {
        var container = Options.ExistingFile("container", "The package container.");
        var output = new Option<FileInfo>("--output", "-o")
        {
            Description = "The payload file to write [default: the container's name with the ending .payload]",
            HelpName = "file",
        };
        var command = new Command("unpack", "Unpack a container into its payload, as the launcher does.") { container, output };
        command.SetAction(parsed =>
        {
            var input = parsed.GetRequiredValue(container);
            var bytes = File.ReadAllBytes(input.FullName);
            // Asked before unpacking, so that a wrong file is answered with its name and the
            // reason.
            if (InspectCommand.NotAPackage(bytes) is { } why)
            {
                throw new PublishingException($"{input.Name} is not a package: {why}");
            }

            var payload = ContainerReader.Unpack(bytes);
            // Without --output, game.pack becomes game.payload in the same folder.
            var path = parsed.GetValue(output)?.FullName ?? Path.ChangeExtension(input.FullName, ".payload");
            // The paths match when --output names the container, or when the container itself ends
            // in .payload and no output is given. WriteAllBytes replaces an existing file, so the
            // container would be lost.
            if (string.Equals(path, input.FullName, StringComparison.Ordinal))
            {
                throw new PublishingException($"The payload would replace the container '{path}'; name another file with --output.");
            }

            File.WriteAllBytes(path, payload);
            context.Output.WriteLine($"wrote {path} ({payload.Length} bytes)");
            return ExitCodes.Done;
        });
        return command;
    }
}
