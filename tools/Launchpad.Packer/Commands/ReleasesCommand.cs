using System.CommandLine;
using System.Globalization;
using Launchpad.Publishing.Releases;

namespace Launchpad.Packer.Commands;

/// <summary>releases: the registered releases, newest first, with the current one of each slot marked.</summary>
internal static class ReleasesCommand
{
    public static Command Create(CommandContext context)
    {
        var data = Options.DataFolder();
        var database = Options.Database();
        var buildType = Options.BuildType(required: false);
        var command = new Command("releases", "List the registered releases, newest first.") { data, database, buildType };
        command.SetAction(parsed =>
        {
            var store = Options.Releases(parsed.GetValue(database), parsed.GetValue(data));
            using var owned = store.Store;
            var releases = store.List(parsed.GetResult(buildType) is null ? null : parsed.GetValue(buildType));
            var output = context.Output;
            if (releases.Count == 0)
            {
                output.WriteLine("no releases");
                return ExitCodes.Done;
            }

            output.WriteLine($"{"id",5}  {"status",-11}  {"build",5}  {"version",-12}  {"published (UTC)",-19}  {"server",-10}  {"asmCore",-12}  {"asmMain",-12}  {"asmMetas",-12}");
            foreach (var release in releases)
            {
                var info = release.Info;
                output.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{release.Id,5}  {Status(release.Status),-11}  {release.BuildType,5}  {release.AppVersion,-12}  {release.PublishedAt.UtcDateTime,-19:yyyy-MM-dd HH:mm:ss}  {info.ServerVersion,-10}  {info.AsmCore[..12]}  {info.AsmMain[..12]}  {info.AsmMetas[..12]}"));
            }

            return ExitCodes.Done;
        });
        return command;
    }

    public static string Status(ReleaseStatus status) => status switch
    {
        ReleaseStatus.Current => "current",
        ReleaseStatus.RolledBack => "rolled back",
        _ => "superseded",
    };

    public static void WriteKeys(TextWriter output, ReleaseInfo info)
    {
        output.WriteLine($"  serverVersion: {info.ServerVersion}");
        output.WriteLine($"  manifest:      {info.Manifest}");
        output.WriteLine($"  url:           {info.Url}");
        output.WriteLine($"  wss:           {info.Wss}");
        output.WriteLine($"  resVersion:    {info.ResVersion}");
        output.WriteLine($"  platform:      {info.Platform}");
        output.WriteLine($"  isAuditing:    {(info.IsAuditing ? 1 : 0)}");
        output.WriteLine($"  asmCore:       {info.AsmCore}");
        output.WriteLine($"  asmMain:       {info.AsmMain}");
        output.WriteLine($"  asmMetas:      {info.AsmMetas}");
    }
}
