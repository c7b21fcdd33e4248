using System.CommandLine;
using Launchpad.Packer.Commands;
using Launchpad.Publishing;

namespace Launchpad.Packer;

/// <summary>The packer's command line: subcommands for packing, reading and publishing game code.</summary>
internal static class PackerCli
{
    public const string Description = $"""
        Packs game code into package containers and publishes releases to the development backend's data folder
        (or to any folder that a static server or CDN serves).

        Environment: {CommandContext.DataVariable} names the data folder when --data is not given,
        {CommandContext.BackendVariable} the backend that dev asks when --backend is not given.
        Exit codes: 0 done, 1 failed (the reason is on standard error), 2 wrong command line.
        """;

    /// <summary>Runs one command line and returns its exit code; failures are written to <paramref name="error"/> as one message, never as a stack trace.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="output">Where results go.</param>
    /// <param name="error">Where progress and errors go.</param>
    /// <param name="errorIsTerminal">Whether <paramref name="error"/> is a terminal, where progress is redrawn in place.</param>
    /// <param name="environment">Reads an environment variable; by default the process's.</param>
    /// <param name="cancellationToken">Ends a watching command.</param>
    public static async Task<int> RunAsync(
        string[] args,
        TextWriter output,
        TextWriter error,
        bool errorIsTerminal = false,
        Func<string, string?>? environment = null,
        CancellationToken cancellationToken = default)
    {
        var context = new CommandContext(output, error, errorIsTerminal, environment ?? Environment.GetEnvironmentVariable);
        var verbose = new Option<bool>("--verbose", "-v") { Description = "Say more: files read, commands run, every answer key.", Recursive = true };
        var quiet = new Option<bool>("--quiet", "-q") { Description = "Say only results and errors: no progress.", Recursive = true };
        var root = new RootCommand(Description)
        {
            PackCodeCommand.Create(context),
            PackMetadataCommand.Create(context),
            UnpackCommand.Create(context),
            InspectCommand.Create(context),
            PublishCommand.Create(context),
            DevCommand.Create(context),
            ReleasesCommand.Create(context),
            RollbackCommand.Create(context),
            RollbackCommand.CreateActivate(context),
            KeygenCommand.Create(context),
            RolloutCommands.CreateRollout(context),
            RolloutCommands.CreateHalt(context),
            RolloutCommands.CreateResume(context),
            KeysCommand.Create(context),
        };
        root.Options.Add(verbose);
        root.Options.Add(quiet);

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // A mistyped command also leaves the root without one; that error only hides the one that names the word.
            var noCommand = parsed.UnmatchedTokens.Count > 0 && parsed.CommandResult.Command == root
                ? root.Parse([]).Errors.Select(e => e.Message).ToHashSet(StringComparer.Ordinal)
                : [];
            foreach (var parseError in parsed.Errors.Where(e => !noCommand.Contains(e.Message)))
            {
                error.WriteLine($"error: {parseError.Message}");
            }

            foreach (var suggestion in Suggestions.For(parsed))
            {
                error.WriteLine(suggestion);
            }

            var command = parsed.CommandResult.Command;
            error.WriteLine(command == root
                ? "See 'launchpad-pack --help' or 'launchpad-pack <command> --help'."
                : $"See 'launchpad-pack {command.Name} --help'.");
            return ExitCodes.Usage;
        }

        if (parsed.GetValue(verbose) && parsed.GetValue(quiet))
        {
            error.WriteLine("error: --verbose and --quiet contradict each other; give one.");
            return ExitCodes.Usage;
        }

        context.Verbosity = parsed.GetValue(quiet) ? Verbosity.Quiet : parsed.GetValue(verbose) ? Verbosity.Verbose : Verbosity.Normal;
        try
        {
            // The caller's token ends the command; the library's own signal handling would end the process instead.
            var invocation = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null };
            return await parsed.InvokeAsync(invocation, cancellationToken);
        }
        catch (Exception ex) when (ex is PublishingException or EndOfStreamException or InvalidDataException or FormatException
            or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: {ex.Message}");
            return ExitCodes.Failed;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return ExitCodes.Done;
        }
        catch (Exception ex)
        {
            error.WriteLine($"error: unexpected {ex.GetType().Name}: {ex.Message}");
            return ExitCodes.Failed;
        }
    }
}
