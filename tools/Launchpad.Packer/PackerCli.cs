using System.CommandLine;
using Launchpad.Packer.Commands;
using Launchpad.Publishing;

namespace Launchpad.Packer;

/// <summary>The packer's command line: subcommands for packing, reading and publishing game code.</summary>
internal static class PackerCli
{
    public const string Description = """
        Packs game code into package containers and publishes releases to the development backend's data folder
        (or to any folder that a static server or CDN serves).

        Exit codes: 0 done, 1 failed (the reason is on standard error), 2 wrong command line.
        """;

    /// <summary>Runs one command line and returns its exit code; failures are written to <paramref name="error"/> as one message, never as a stack trace.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool showProgress = false)
    {
        var context = new CommandContext(output, error, showProgress);
        var root = new RootCommand(Description)
        {
            PackCodeCommand.Create(context),
            PackMetadataCommand.Create(context),
            UnpackCommand.Create(context),
            InspectCommand.Create(context),
            PublishCommand.Create(context),
            ReleasesCommand.Create(context),
            RollbackCommand.Create(context),
            KeygenCommand.Create(context),
        };

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var parseError in parsed.Errors)
            {
                error.WriteLine($"error: {parseError.Message}");
            }

            error.WriteLine("See 'launchpad-pack --help' or 'launchpad-pack <command> --help'.");
            return ExitCodes.Usage;
        }

        try
        {
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (Exception ex) when (ex is PublishingException or EndOfStreamException or InvalidDataException or FormatException
            or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: {ex.Message}");
            return ExitCodes.Failed;
        }
        catch (Exception ex)
        {
            error.WriteLine($"error: unexpected {ex.GetType().Name}: {ex.Message}");
            return ExitCodes.Failed;
        }
    }
}
