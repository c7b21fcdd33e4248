/*
 * Shows or changes the error report retention stored in the database. The options are validated
 * alone and then against each other, and whether any was given decides if the store is opened for
 * writing or only for reading. A change starts from the stored setting, so a figure that is not
 * named keeps its value, and each change is audited. Both paths end in the same printout of the
 * setting now in force.
 */
using System.CommandLine;
using System.Globalization;
using Launchpad.Publishing.Storage;

namespace Launchpad.Packer.Commands;

/// <summary>retention: the fleet's retention of error reports, kept in the database; every backend instance's next pruning follows it.</summary>
internal static class RetentionCommand
{
    public static Command Create(CommandContext context)
    {
        var data = Options.DataFolder();
        var database = Options.Database();
        // Nullable so that an absent option is null and can be told from a given span.
        var maxAge = new Option<TimeSpan?>("--max-age")
        {
            Description = "Delete reports older than this, a time span in whole seconds such as 30.00:00:00 (30 days)",
            HelpName = "span",
            CustomParser = result =>
            {
                // Anything but exactly one token becomes an empty text, which fails to parse and
                // ends in the error below.
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                // A bare number counts as days, so "30" means 30 days and "0:30" 30 minutes.
                // "00:00:00.5" falls below the one-second minimum, and "00:00:01.5" passes it but
                // leaves half a second in the remainder test, so both are refused.
                if (TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var span) && span >= TimeSpan.FromSeconds(1) && span.Ticks % TimeSpan.TicksPerSecond == 0)
                {
                    return span;
                }

                result.AddError($"--max-age must be a positive time span in whole seconds such as 30.00:00:00, not '{text}'.");
                return null;
            },
        };
        var maxRows = new Option<long?>("--max-rows") { Description = "Keep at most this many reports; the oldest beyond it are deleted", HelpName = "count" };
        // A null value does not match "< 1", so leaving the option out passes; 0 and negative
        // counts are refused.
        maxRows.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<long?>() is < 1)
            {
                result.AddError("--max-rows must be at least 1.");
            }
        });
        var clear = new Option<bool>("--clear") { Description = "Remove the setting from the database: each instance uses its own Reports:MaxAge and Reports:MaxRows again" };
        var command = new Command(
            "retention",
            "Show or set how long error reports are kept and how many, for every backend instance on the database at once (at its next pruning, " +
            "without a restart). A figure the database does not hold is each instance's own Reports:MaxAge or Reports:MaxRows.")
        {
            data, database, maxAge, maxRows, clear,
        };
        // Sits on the command because the rule spans three options, which a validator on one
        // option is not meant to judge.
        command.Validators.Add(result =>
        {
            if (result.GetValue(clear) && (result.GetValue(maxAge) is not null || result.GetValue(maxRows) is not null))
            {
                result.AddError("--clear removes the setting; give it without --max-age and --max-rows.");
            }
        });
        command.SetAction(parsed =>
        {
            var (age, rows, clearing) = (parsed.GetValue(maxAge), parsed.GetValue(maxRows), parsed.GetValue(clear));
            // Showing the setting needs no write access, so only a real change may create or
            // upgrade the schema.
            var changing = clearing || age is not null || rows is not null;
            var releases = context.OpenReleases(parsed.GetValue(database), parsed.GetValue(data), changing ? SchemaAccess.CreateOrUpgrade : SchemaAccess.ReadOnly);
            using var store = releases.Store;
            var retention = store.ReadRetention();
            if (changing)
            {
                // SetRetention takes both figures together, so the one not given is filled from
                // the stored setting: with 30 days stored, --max-rows 1000 saves 30 days and 1000
                // rows. Clearing saves the default, in which both are unset.
                retention = clearing ? default : new ReportRetention(age ?? retention.MaxAge, rows ?? retention.MaxRows);
                store.SetRetention(retention);
                // Audited after the write, so the entry describes a setting that was accepted.
                releases.Audit(ReleaseChanges.DatabaseActor, "retention", null, Describe(retention));
                context.Info($"report retention set in {store.Description}; each instance follows it at its next pruning");
            }

            // The "c" format gives 30 days as 30.00:00:00, a form that --max-age takes back.
            context.Output.WriteLine(retention.MaxAge is { } kept
                ? $"max age: {kept.ToString("c", CultureInfo.InvariantCulture)}"
                : "max age: not set; each instance uses its own Reports:MaxAge");
            context.Output.WriteLine(retention.MaxRows is { } most
                ? $"max rows: {most.ToString(CultureInfo.InvariantCulture)}"
                : "max rows: not set; each instance uses its own Reports:MaxRows");
            return ExitCodes.Done;
        });
        return command;
    }

    /// <summary>
    /// Names both figures even when one is unset, so an audit entry gives the whole setting and not
    /// just the part that changed.
    /// </summary>
    private static string Describe(ReportRetention retention) =>
        $"max age {retention.MaxAge?.ToString("c", CultureInfo.InvariantCulture) ?? "not set"}, max rows {retention.MaxRows?.ToString(CultureInfo.InvariantCulture) ?? "not set"}";
}
