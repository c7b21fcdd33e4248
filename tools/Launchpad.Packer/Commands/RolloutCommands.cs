/*
 * Builds three commands from one private factory: each public method supplies a name, its extra
 * arguments or options and a callback, and the factory adds the release number and the options
 * that choose the database or backend. When a command runs, the factory opens a ReleaseChanges,
 * adds a signer where the command signs, runs the callback on the release and prints the overview
 * it returns. Validators turn down bad numbers while the command line is parsed, so the callbacks
 * work on values already checked.
 */
using System.CommandLine;
using System.Globalization;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Rollouts;

namespace Launchpad.Packer.Commands;

/// <summary>rollout, halt and resume: how far the current release of a slot reaches, on the database or through the console's API.</summary>
internal static class RolloutCommands
{
    public static Command CreateRollout(CommandContext context)
    {
        // Kept as text so that RolloutBucket.TryParseShare both checks it here and reads it in the
        // callback: one rule decides what a valid share is.
        var share = new Argument<string>("percent") { Description = "The share of installs that get it: more than 0, at most 100 (such as 10, 50 or 0.5)." };
        share.Validators.Add(result =>
        {
            // A missing share has no token and is left to the library's own error for a required
            // argument.
            if (result.Tokens.Count == 1 && !RolloutBucket.TryParseShare(result.Tokens[0].Value, out _))
            {
                result.AddError($"The share must be a percent more than 0 and at most 100, with at most two decimals (such as 10 or 0.5), not '{result.Tokens[0].Value}'.");
            }
        });
        return Create(
            context,
            "rollout",
            "Set the share of installs that get a slot's current release: widen it (10, then 50, then 100) or narrow it. An install that has it keeps it as the share grows. "
            + "With a release key the release's statement is signed anew for the share (through --backend too).",
            [share],
            (changes, id, parsed) =>
            {
                // The result can be ignored: the validator ran the same parse, and PackerCli
                // returns the usage exit code on a parse error before this action runs.
                RolloutBucket.TryParseShare(parsed.GetRequiredValue(share), out var value);
                return changes.SetShare(id, value);
            },
            signs: true);
    }

    public static Command CreateHalt(CommandContext context)
    {
        var reason = new Option<string>("--reason") { Description = "Why, for the audit log and the console", DefaultValueFactory = _ => "halted by hand" };
        // The fallback covers only null; an empty --reason is not null and is passed on as given.
        return Create(
            context,
            "halt",
            "Halt a slot's current release: every install gets the release before it again, until resume.",
            [reason],
            (changes, id, parsed) => changes.Halt(id, parsed.GetValue(reason) ?? "halted by hand"));
    }

    public static Command CreateResume(CommandContext context) => Create(
        context,
        "resume",
        "Resume a halted release at the share it had.",
        [],
        (changes, id, _) => changes.Resume(id));

    /// <summary>
    /// Each change gets the open ReleaseChanges, the release number and the parse result, from
    /// which it reads its own extra symbols, and returns the overview to print. With signs set, the
    /// command also takes the release key options and holds a signer during the change.
    /// </summary>
    private static Command Create(CommandContext context, string name, string description, Symbol[] extra, Func<ReleaseChanges, long, ParseResult, ReleaseOverview> change, bool signs = false)
    {
        var data = Options.DataFolder();
        var database = Options.Database();
        var backend = ReleaseChanges.BackendOption();
        var keyFile = ReleaseChanges.KeyFileOption();
        var release = ReleaseArgument();
        var command = new Command(name, description) { release, data, database, backend, keyFile };
        var (releaseKey, releaseCertificate) = Options.ReleaseKey();
        // Without signs the two options are made but not added, so halt and resume do not accept
        // them; the action then skips reading them too.
        if (signs)
        {
            command.Options.Add(releaseKey);
            command.Options.Add(releaseCertificate);
        }

        // Arguments are matched by position in the order added. The release is already in the
        // command, so the share comes second: "rollout 3 10" sets release 3 to 10 percent.
        foreach (var symbol in extra)
        {
            switch (symbol)
            {
                case Argument argument:
                    command.Arguments.Add(argument);
                    break;
                case Option option:
                    command.Options.Add(option);
                    break;
            }
        }

        command.SetAction(parsed =>
        {
            using var changes = ReleaseChanges.Open(context, parsed.GetValue(backend), parsed.GetValue(keyFile), parsed.GetValue(database), parsed.GetValue(data));
            // Declared after the changes it is given, so it is disposed before them, and both stay
            // open until the change is made and printed.
            using var signer = signs ? context.SignWith(changes, parsed.GetValue(releaseKey), parsed.GetValue(releaseCertificate), parsed.GetValue(database), parsed.GetValue(data)) : null;
            WriteOverview(context.Output, change(changes, parsed.GetValue(release), parsed));
            return ExitCodes.Done;
        });
        return command;
    }

    public static Argument<long> ReleaseArgument()
    {
        var release = new Argument<long>("release") { Description = "The release number, as releases lists it." };
        release.Validators.Add(result =>
        {
            // NumberStyles.None takes digits alone, so "+3", "-3" and "1,000" fail to parse; "0"
            // parses but falls below 1.
            if (result.Tokens.Count == 1 && (!long.TryParse(result.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < 1))
            {
                result.AddError($"The release must be a release number such as 3, not '{result.Tokens[0].Value}'.");
            }
        });
        return release;
    }

    /// <summary>A release's rollout in two lines: status and share, then the figures (and why it was halted).</summary>
    public static void WriteOverview(TextWriter output, ReleaseOverview overview)
    {
        var release = overview.Release;
        var rollout = overview.Rollout;
        output.WriteLine($"release {release.Id}: {overview.Status}, {RolloutBucket.FormatShare(rollout.Share)} of installs (build type {release.BuildType}, version {release.AppVersion})");
        output.WriteLine($"  {Figures(overview.Figures)}");
        // A halt adds a third line. It relies on IsHalted implying a HaltedAt value; without one,
        // reading it would throw.
        if (rollout.IsHalted)
        {
            output.WriteLine($"  halted {rollout.HaltedAt!.Value.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC: {rollout.HaltReason}");
        }
    }

    public static string Figures(RolloutFigures figures) =>
        $"{figures.Got} installs got it, {figures.Started} started it, {figures.Failed} failed to start it";
}
