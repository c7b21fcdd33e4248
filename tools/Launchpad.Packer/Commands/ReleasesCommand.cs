using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Launchpad.Contract;

namespace Launchpad.Packer.Commands;

/// <summary>releases: the registered releases, newest first, with the current one of each slot marked.</summary>
internal static class ReleasesCommand
{
    private static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web)
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.KebabCaseLower) },
    };

    public static Command Create(CommandContext context)
    {
        var data = Options.DataFolder();
        var database = Options.Database();
        var buildType = Options.BuildType(required: false);
        var json = Options.Json();
        var command = new Command(
            "releases",
            "List the registered releases, newest first: which is current in its slot, the packages each holds and when it was published.")
        {
            data, database, buildType, json,
        };
        command.SetAction(parsed =>
        {
            var store = context.OpenReleases(parsed.GetValue(database), parsed.GetValue(data), SchemaAccess.ReadOnly);
            using var owned = store.Store;
            var releases = store.List(parsed.GetValue(buildType));
            if (parsed.GetValue(json))
            {
                context.Output.WriteLine(JsonSerializer.Serialize(releases.Select(JsonRelease.From), s_json));
                return ExitCodes.Done;
            }

            WriteTable(context.Output, releases);
            return ExitCodes.Done;
        });
        return command;
    }

    public static void WriteTable(TextWriter output, IReadOnlyList<Release> releases)
    {
        if (releases.Count == 0)
        {
            output.WriteLine("no releases");
            return;
        }

        output.WriteLine($"{"id",5}  {"status",-11}  {"build",5}  {"version",-12}  {"published (UTC)",-19}  {"server",-10}  {"Game.Core",-12}  {"Game.Main",-12}  {"metadata",-12}");
        foreach (var release in releases)
        {
            var info = release.Info;
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{release.Id,5}  {Status(release.Status),-11}  {release.BuildType,5}  {release.AppVersion,-12}  {release.PublishedAt.UtcDateTime,-19:yyyy-MM-dd HH:mm:ss}  {info.ServerVersion,-10}  {info.AsmCore[..12]}  {info.AsmMain[..12]}  {info.AsmMetas[..12]}"));
        }
    }

    public static void WriteJson(TextWriter output, Release release) =>
        output.WriteLine(JsonSerializer.Serialize(JsonRelease.From(release), s_json));

    public static string Status(ReleaseStatus status) => status switch
    {
        ReleaseStatus.Current => "current",
        ReleaseStatus.RolledBack => "rolled back",
        _ => "superseded",
    };

    /// <summary>Whether the command that made <paramref name="release"/> current signed its statement, in one line.</summary>
    public static string StatementLine(Release release)
    {
        if (release.Signed is not { } signed)
        {
            return "  release statement: none (no --release-key); builds with a root key refuse this release";
        }

        var statement = Launchpad.Trust.KeyCertificate.ReadUnverified(signed.ReleaseCertificate);
        return $"  release statement: signed with release key {statement.KeyId}";
    }

    public static void WriteKeys(TextWriter output, ReleaseInfo info)
    {
        Key(VersionAnswerKeys.ServerVersion, info.ServerVersion);
        Key(VersionAnswerKeys.Manifest, info.Manifest);
        Key(VersionAnswerKeys.Url, info.Url);
        Key(VersionAnswerKeys.Wss, info.Wss);
        Key(VersionAnswerKeys.ResVersion, info.ResVersion);
        Key(VersionAnswerKeys.Platform, info.Platform);
        Key(VersionAnswerKeys.IsAuditing, info.IsAuditing ? 1 : 0);
        Key(VersionAnswerKeys.AsmCore, info.AsmCore);
        Key(VersionAnswerKeys.AsmMain, info.AsmMain);
        Key(VersionAnswerKeys.AsmMetas, info.AsmMetas);

        void Key(string key, object value) => output.WriteLine($"  {key + ":",-15}{value}");
    }

    /// <summary>A release as scripts read it: the slot, the status, the time and the ten answer keys.</summary>
    private sealed record JsonRelease(
        long Id,
        int BuildType,
        string AppVersion,
        ReleaseStatus Status,
        DateTimeOffset PublishedAt,
        ReleaseInfo Info)
    {
        public static JsonRelease From(Release release) =>
            new(release.Id, release.BuildType, release.AppVersion, release.Status, release.PublishedAt, release.Info);
    }
}
