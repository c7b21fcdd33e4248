using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Text.Json;
using Launchpad.Packer.Commands;
using Launchpad.Publishing;

namespace Launchpad.Packer;

/// <summary>The packer's command line: subcommands for packing, reading and publishing game code.</summary>
internal static class PackerCli
{
    public const string Description = $$"""
        Packs game code into package containers and publishes releases to the development backend's data folder
        (or to any folder that a static server or CDN serves).

        Environment: {{CommandContext.DataVariable}} names the data folder when --data is not given,
        {{CommandContext.BackendVariable}} the backend that dev asks when --backend is not given.
        Exit codes: 0 done, 1 failed (the reason is on standard error), 2 wrong command line. With --json a failure
        is one object on standard output instead, {"error": "...", "exitCode": N}.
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
            TrustCommand.Create(context),
            RetentionCommand.Create(context),
        };
        root.Options.Add(verbose);
        root.Options.Add(quiet);

        var parsed = root.Parse(args);
        var json = WantsJson(args);
        if (parsed.Errors.Count > 0 || UnknownOptions(parsed).Any())
        {
            return Fail(ExitCodes.Usage, UsageErrors(parsed, root));
        }

        if (parsed.GetValue(verbose) && parsed.GetValue(quiet))
        {
            return Fail(ExitCodes.Usage, ["--verbose and --quiet contradict each other; give one."]);
        }

        context.Verbosity = parsed.GetValue(quiet) ? Verbosity.Quiet : parsed.GetValue(verbose) ? Verbosity.Verbose : Verbosity.Normal;
        try
        {
            // The caller's token ends the command; the library's own signal handling would end the process instead.
            if (parsed.Action is HelpAction)
            {
                // The library names the program after its assembly; a user types the tool's command.
                using var help = new StringWriter();
                var shown = await parsed.InvokeAsync(new InvocationConfiguration { Output = help, Error = error }, cancellationToken);
                output.Write(help.ToString().Replace($"  {root.Name} ", $"  {Command} ", StringComparison.Ordinal));
                return shown;
            }

            var invocation = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null };
            return await parsed.InvokeAsync(invocation, cancellationToken);
        }
        catch (Exception ex) when (ex is PublishingException or EndOfStreamException or InvalidDataException or FormatException
            or IOException or UnauthorizedAccessException)
        {
            return Fail(ExitCodes.Failed, [ex.Message]);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return ExitCodes.Done;
        }
        catch (Exception ex)
        {
            return Fail(ExitCodes.Failed, [$"unexpected {ex.GetType().Name}: {ex.Message}"]);
        }

        int Fail(int exitCode, IReadOnlyList<string> messages)
        {
            if (json)
            {
                // A script that asked for JSON reads one object where the result would have been.
                output.WriteLine(JsonSerializer.Serialize(new JsonError(string.Join(" ", messages), exitCode), s_json));
            }
            else
            {
                foreach (var message in messages)
                {
                    error.WriteLine($"error: {message}");
                }
            }

            return exitCode;
        }
    }

    /// <summary>The words the user types to run the packer, as the usage and the hints name it.</summary>
    public const string Command = "dotnet launchpad-pack";

    private static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web) { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Whether the command line asks for JSON, read from the words themselves so that a line that does not parse is answered in JSON too.</summary>
    private static bool WantsJson(string[] args) => args.TakeWhile(arg => arg != "--").Contains("--json", StringComparer.Ordinal);

    /// <summary>What is wrong with the command line, one message a line, the last one naming the help to read.</summary>
    private static List<string> UsageErrors(ParseResult parsed, RootCommand root)
    {
        // A mistyped command also leaves the root without one; that error only hides the one that names the word.
        var noCommand = parsed.UnmatchedTokens.Count > 0 && parsed.CommandResult.Command == root
            ? root.Parse([]).Errors.Select(e => e.Message).ToHashSet(StringComparer.Ordinal)
            : [];
        var unknown = UnknownOptions(parsed).ToHashSet(StringComparer.Ordinal);
        var messages = unknown.Select(token => $"Unknown option '{token}'.")
            .Concat(parsed.Errors.Select(e => e.Message).Where(m => !noCommand.Contains(m) && !unknown.Any(token => m.Contains($"'{token}'", StringComparison.Ordinal))))
            .ToList();
        if (messages.Count == 0)
        {
            messages.Add("Required command was not provided.");
        }

        var command = parsed.CommandResult.Command;
        var help = command == root ? $"See '{Command} --help'." : $"See '{Command} {command.Name} --help'.";
        var suggestions = Suggestions.For(parsed).ToList();

        // One wrong word is one line: the error, what was meant, where to read more.
        messages[^1] = string.Join(" ", [messages[^1], .. suggestions, help]);
        return messages;
    }

    /// <summary>The words that look like options but are none of the command's, also where the command would take them as its argument.</summary>
    private static IEnumerable<string> UnknownOptions(ParseResult parsed) =>
        parsed.UnmatchedTokens
            .Concat(parsed.CommandResult.Children.OfType<ArgumentResult>().SelectMany(argument => argument.Tokens.Select(token => token.Value)))
            .Where(token => token.Length > 1 && token[0] == '-' && !char.IsAsciiDigit(token[1]))
            .Distinct(StringComparer.Ordinal);

    /// <summary>A failure as a script reads it under --json.</summary>
    private sealed record JsonError(string Error, int ExitCode);
}
