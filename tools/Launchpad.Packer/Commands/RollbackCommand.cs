/*
 * Builds two commands that change which release is current: rollback steps a slot back by one, and
 * activate picks a release by its number. Both open ReleaseChanges, which works on a backend or a
 * database depending on the options, set up signing, make the change, and pass the resulting
 * release to WriteCurrent. That method gives both the same report, and for an any-version release
 * it also names the versions that are not affected.
 */
using System.CommandLine;
using System.Globalization;
using Launchpad.Publishing.Releases;

namespace Launchpad.Packer.Commands;

/// <summary>rollback and activate: make an earlier release of a slot current again, or any release current.</summary>
internal static class RollbackCommand
{
    public static Command Create(CommandContext context)
    {
        var data = Options.DataFolder();
        var database = Options.Database();
        var buildType = Options.BuildType(required: true);
        var appVersion = Options.AppVersion(required: true);
        var json = Options.Json();
        var backend = ReleaseChanges.BackendOption();
        var keyFile = ReleaseChanges.KeyFileOption();
        var (releaseKey, releaseCertificate) = Options.ReleaseKey();
        var command = new Command(
            "rollback",
            "Roll back the current release of a build type and application version (\"*\" for the any-version release): the one before it is current again. " +
            "To go back further, or forward again, use activate.")
        {
            data, database, buildType, appVersion, json, backend, keyFile, releaseKey, releaseCertificate,
        };
        command.SetAction(parsed =>
        {
            using var changes = ReleaseChanges.Open(context, parsed.GetValue(backend), parsed.GetValue(keyFile), parsed.GetValue(database), parsed.GetValue(data));
            // Signing is set up before the change is made, and the variable is held only for its
            // disposal, which comes before that of the changes it belongs to.
            using var signer = context.SignWith(changes, parsed.GetValue(releaseKey), parsed.GetValue(releaseCertificate), parsed.GetValue(database), parsed.GetValue(data));
            // The build type option is nullable but declared as required, so a command that parsed
            // without errors has a value here.
            var current = changes.Rollback(parsed.GetValue(buildType)!.Value, parsed.GetRequiredValue(appVersion)).Release;
            WriteCurrent(context, changes, current, parsed.GetValue(json));
            return ExitCodes.Done;
        });
        return command;
    }

    /// <summary>
    /// Needs no build type or version, unlike rollback: the release number alone settles which slot
    /// is changed.
    /// </summary>
    public static Command CreateActivate(CommandContext context)
    {
        var data = Options.DataFolder();
        var database = Options.Database();
        var release = new Argument<long>("release") { Description = "The release number, as releases lists it." };
        var json = Options.Json();
        var backend = ReleaseChanges.BackendOption();
        var keyFile = ReleaseChanges.KeyFileOption();
        var (releaseKey, releaseCertificate) = Options.ReleaseKey();
        // NumberStyles.None admits digits only, so "+3", "-3", " 3" and "1,000" are refused, and
        // the second test refuses 0. Numbers too large for a long fail to parse and get the same
        // message.
        release.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && (!long.TryParse(result.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < 1))
            {
                result.AddError($"The release must be a release number such as 3, not '{result.Tokens[0].Value}'.");
            }
        });
        var command = new Command(
            "activate",
            "Make a release the current one of its build type and version: an earlier one (the releases after it are rolled back), " +
            "or one that was rolled back (roll forward).")
        {
            data, database, release, json, backend, keyFile, releaseKey, releaseCertificate,
        };
        command.SetAction(parsed =>
        {
            using var changes = ReleaseChanges.Open(context, parsed.GetValue(backend), parsed.GetValue(keyFile), parsed.GetValue(database), parsed.GetValue(data));
            using var signer = context.SignWith(changes, parsed.GetValue(releaseKey), parsed.GetValue(releaseCertificate), parsed.GetValue(database), parsed.GetValue(data));
            // Activate is an argument, so it completes before anything is printed; if it throws,
            // no line claims that the release is current.
            WriteCurrent(context, changes, changes.Activate(parsed.GetValue(release)).Release, parsed.GetValue(json));
            return ExitCodes.Done;
        });
        return command;
    }

    /// <summary>
    /// The release passed in must be the one returned by the change, since it is reported as
    /// current without being read again.
    /// </summary>
    private static void WriteCurrent(CommandContext context, ReleaseChanges store, Release current, bool json)
    {
        // Stops after the JSON, so scripts get no text after it, and the note about other versions
        // is not part of their output.
        if (json)
        {
            ReleasesCommand.WriteJson(context.Output, current);
            return;
        }

        context.Output.WriteLine($"release {current.Id} is current for build type {current.BuildType}, version {current.AppVersion}");
        context.Output.WriteLine($"  Game.Core {current.Info.AsmCore[..12]}…, Game.Main {current.Info.AsmMain[..12]}…, published {current.PublishedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        context.Output.WriteLine(ReleasesCommand.StatementLine(current));
        if (context.Verbosity == Verbosity.Verbose)
        {
            ReleasesCommand.WriteKeys(context.Output, current.Info);
        }

        // The backend answers a version's own release before the one for any version, so say whom this one does not reach.
        if (current.AppVersion == Release.AnyVersion)
        {
            // Looks within the same build type only. If "*" is now release 4 while version 1.2.0
            // has its own current release 7, devices on 1.2.0 still get 7, and a line says so. A
            // release for one version skips this, as it is itself the specific answer.
            foreach (var own in store.Overview(current.BuildType).Select(o => o.Release).Where(r => r.Status == ReleaseStatus.Current && r.AppVersion != Release.AnyVersion))
            {
                context.Output.WriteLine(
                    $"  version {own.AppVersion} has a current release of its own ({own.Id}), which its devices get instead; activate or roll back that one to change what they run");
            }
        }
    }
}
