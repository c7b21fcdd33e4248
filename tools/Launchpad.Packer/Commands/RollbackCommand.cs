using System.CommandLine;

namespace Launchpad.Packer.Commands;

/// <summary>rollback: make the release before the current one of a slot current again.</summary>
internal static class RollbackCommand
{
    public static Command Create(CommandContext context)
    {
        var data = Options.DataFolder();
        var database = Options.Database();
        var buildType = Options.BuildType(required: true);
        var appVersion = Options.AppVersion();
        var command = new Command(
            "rollback",
            "Roll back the current release of a build type and application version (\"*\" for the any-version release): the one before it is current again.")
        {
            data, database, buildType, appVersion,
        };
        command.SetAction(parsed =>
        {
            var store = Options.Releases(parsed.GetValue(database), parsed.GetValue(data));
            using var owned = store.Store;
            var current = store.Rollback(parsed.GetValue(buildType), parsed.GetRequiredValue(appVersion));
            context.Output.WriteLine($"release {current.Id} is current again for build type {current.BuildType}, version {current.AppVersion}");
            ReleasesCommand.WriteKeys(context.Output, current.Info);
            return ExitCodes.Done;
        });
        return command;
    }
}
