/*
 * Lists registered releases as a table or as JSON, and supplies the output helpers that the
 * publish, rollback and activate commands also use. The action reads overviews either from a
 * remote backend or directly from the store; only the store path also loads patches. That
 * difference is carried as a null lookup, which the table turns into no patch section and the JSON
 * into a missing property. All JSON goes through JsonRelease, so scripts see one shape whichever
 * command wrote it.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Launchpad.Publishing;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Launchpad.Contract;

namespace Launchpad.Packer.Commands;

/// <summary>releases: the registered releases, newest first, with the current one of each slot marked.</summary>
internal static class ReleasesCommand
{
    /// <summary>
    /// Shared by every JSON output here. The web defaults give camel-case property names and the
    /// converter writes enums in kebab case, so ReleaseStatus.RolledBack appears as "rolled-back",
    /// not as the "rolled back" that Status returns. Scripts depend on both, so a change here
    /// changes their input.
    /// </summary>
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
        var backend = ReleaseChanges.BackendOption();
        var keyFile = ReleaseChanges.KeyFileOption();
        var command = new Command(
            "releases",
            "List the registered releases, newest first: which is current in its slot, how far each rolls out, how many installs got, started and failed it, the packages each holds and when it was published.")
        {
            data, database, buildType, json, backend, keyFile,
        };
        command.SetAction(parsed =>
        {
            IReadOnlyList<ReleaseOverview> releases;
            // Stays null when a backend is asked, which means "not looked up" and is kept apart
            // from an empty lookup.
            ILookup<string, PackagePatch>? patches = null;
            if (parsed.GetValue(backend) is { } address)
            {
                using var remote = ReleaseChanges.Open(context, address, parsed.GetValue(keyFile), parsed.GetValue(database), parsed.GetValue(data));
                releases = remote.Overview(parsed.GetValue(buildType));
            }
            else
            {
                // Listing must not alter the database, hence the read-only access.
                var store = context.OpenReleases(parsed.GetValue(database), parsed.GetValue(data), SchemaAccess.ReadOnly);
                using var owned = store.Store;
                releases = store.Overview(parsed.GetValue(buildType));
                // Keyed by the hash a patch produces, so a release finds its patches through its
                // own package hashes. ToLookup reads everything at once, before the store is
                // disposed at the end of this block, and a hash without patches later gives an
                // empty sequence instead of an exception.
                patches = store.ListPatches().ToLookup(p => p.ToHash, StringComparer.Ordinal);
            }

            if (parsed.GetValue(json))
            {
                context.Output.WriteLine(JsonSerializer.Serialize(releases.Select(r => JsonRelease.From(r, patches)), s_json));
                return ExitCodes.Done;
            }

            WriteTable(context.Output, releases, patches);
            return ExitCodes.Done;
        });
        return command;
    }

    /// <summary>
    /// An empty list prints one line and no header. Without a lookup the rows are the same and the
    /// patch section is left out.
    /// </summary>
    public static void WriteTable(TextWriter output, IReadOnlyList<ReleaseOverview> releases, ILookup<string, PackagePatch>? patches = null)
    {
        if (releases.Count == 0)
        {
            output.WriteLine("no releases");
            return;
        }

        // The widths here and in the row below must stay equal, or the columns drift apart.
        // Negative widths align left, positive ones right; the three hash columns need no width in
        // the rows because a 12-character cut fills them exactly.
        output.WriteLine($"{"id",5}  {"status",-16}  {"build",5}  {"version",-12}  {"published (UTC)",-19}  {"server",-10}  {"Game.Core",-12}  {"Game.Main",-12}  {"metadata",-12}  {"share",7}  {"got",7}  {"started",7}  {"failed",7}");
        foreach (var overview in releases)
        {
            var release = overview.Release;
            var info = release.Info;
            var figures = overview.Figures;
            // The invariant culture keeps dates and figures the same on every machine, whatever
            // its regional settings.
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{release.Id,5}  {overview.Status,-16}  {release.BuildType,5}  {release.AppVersion,-12}  {release.PublishedAt.UtcDateTime,-19:yyyy-MM-dd HH:mm:ss}  {info.ServerVersion,-10}  {info.AsmCore[..12]}  {info.AsmMain[..12]}  {info.AsmMetas[..12]}  {Launchpad.Publishing.Rollouts.RolloutBucket.FormatShare(overview.Rollout.Share),7}  {figures.Got,7}  {figures.Started,7}  {figures.Failed,7}"));
            // A halt takes a second line under its release, indented past the id column, because
            // the reason is free text of any length.
            if (overview.Rollout.IsHalted)
            {
                output.WriteLine($"       halted: {overview.Rollout.HaltReason}");
            }
        }

        // Below the table, so its rows stay one per release for whoever reads them by line.
        var listed = releases.SelectMany(r => PatchesOf(r.Release, patches)).Distinct().ToList();
        // Releases that share a package reach the same lookup entries, so Distinct above keeps
        // each patch from being listed once per release.
        if (listed.Count > 0)
        {
            output.WriteLine();
            output.WriteLine($"patches (in the content folder's {ContentNames.AssembliesFolder}/ beside the packages)");
            output.WriteLine($"  {"package",-10}  {"from",-12}  {"to",-12}  {"bytes",10}  file");
            foreach (var patch in listed)
            {
                output.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"  {patch.Package,-10}  {patch.FromHash[..12]}  {patch.ToHash[..12]}  {patch.Length,10}  {patch.ContentFileName}"));
            }
        }
    }

    /// <summary>
    /// A bare release carries neither patches nor rollout figures, so both properties are missing
    /// from the JSON.
    /// </summary>
    public static void WriteJson(TextWriter output, Release release) =>
        output.WriteLine(JsonSerializer.Serialize(JsonRelease.From(release, null), s_json));

    /// <summary>The patches that make the release's two packages, "Game.Core" first.</summary>
    private static IEnumerable<PackagePatch> PatchesOf(Release release, ILookup<string, PackagePatch>? patches) =>
        patches is null ? [] : [.. patches[release.Info.AsmCore].Where(p => p.Package == Publisher.CoreName), .. patches[release.Info.AsmMain].Where(p => p.Package == Publisher.MainName)];

    /// <summary>
    /// Chosen when the caller holds an overview: the JSON then includes the rollout with its
    /// figures, but still no patches.
    /// </summary>
    public static void WriteJson(TextWriter output, ReleaseOverview release) =>
        output.WriteLine(JsonSerializer.Serialize(JsonRelease.From(release, null), s_json));

    /// <summary>
    /// The last arm takes every other value, so a status added to the enum would read as
    /// "superseded" until it gets an arm of its own.
    /// </summary>
    public static string Status(ReleaseStatus status) => status switch
    {
        ReleaseStatus.Current => "current",
        ReleaseStatus.RolledBack => "rolled back",
        _ => "superseded",
    };

    /// <summary>Whether the command that made <paramref name="release"/> current signed its statement, in one line.</summary>
    public static string StatementLine(Release release)
    {
        // A release without a signed part is a normal case and gets its own line, so the reads
        // below can rely on a certificate and a statement being there.
        if (release.Signed is not { } signed)
        {
            return "  release statement: none (no --release-key); builds with a root key refuse this release";
        }

        // Certificate and statement are parsed only to print the key id and the share; no
        // signature is checked on this path, so do not base a decision on these values. The share
        // and the fallback are each optional, and a statement without them ends after the key id.
        var statement = Launchpad.Trust.KeyCertificate.ReadUnverified(signed.ReleaseCertificate);
        var share = Launchpad.Trust.ReleaseStatement.ReadUnverified(signed.Statement).RolloutShare;
        return $"  release statement: signed with release key {statement.KeyId}"
            + (share is { } staged ? $", for {Launchpad.Publishing.Rollouts.RolloutBucket.FormatShare(staged)} of installs" : "")
            + (signed.Fallback is { } fallback ? $"; a rollback statement of release {fallback.ReleaseId} for the other installs and a halt beside it" : "");
    }

    /// <summary>
    /// Prints the answer keys as the version answer names them, with the auditing flag as 1 or 0
    /// and the hashes in full, unlike the shortened ones in the table.
    /// </summary>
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

        // The colon is added before padding to 15 characters, so values line up: a key of 8
        // letters takes 9 with its colon and gets 6 spaces. A longer key is not cut but leaves
        // fewer spaces.
        void Key(string key, object value) => output.WriteLine($"  {key + ":",-15}{value}");
    }

    /// <summary>A release as scripts read it: the slot, the status, the time, the ten answer keys and the patches to its packages; with a rollout, its share and figures.</summary>
    private sealed record JsonRelease(
        long Id,
        int BuildType,
        string AppVersion,
        ReleaseStatus Status,
        DateTimeOffset PublishedAt,
        ReleaseInfo Info,
        [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] IReadOnlyList<PackagePatch>? Patches)
    {
        /// <summary>
        /// Set only when the release comes from an overview; otherwise it is null and the property
        /// is not written.
        /// </summary>
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public JsonRollout? Rollout { get; init; }

        /// <summary>
        /// A null lookup gives null and drops the property, while a lookup without matches gives an
        /// empty array, so a script can tell "not looked up" from "no patches".
        /// </summary>
        public static JsonRelease From(Release release, ILookup<string, PackagePatch>? patches) =>
            new(release.Id, release.BuildType, release.AppVersion, release.Status, release.PublishedAt, release.Info,
                patches is null ? null : [.. PatchesOf(release, patches)]);

        /// <summary>
        /// Builds on the conversion above and adds the rollout. The share is stored in hundredths
        /// of a percent, so 1250 is written as 12.5; the decimal divisor keeps the fraction that an
        /// integer division would drop.
        /// </summary>
        public static JsonRelease From(ReleaseOverview overview, ILookup<string, PackagePatch>? patches) => From(overview.Release, patches) with
        {
            Rollout = new JsonRollout(
                overview.Status, overview.Rollout.Share / 100m, overview.Rollout.Notes, overview.Rollout.HaltedAt, overview.Rollout.HaltReason,
                overview.Figures.Got, overview.Figures.Started, overview.Figures.Failed),
        };
    }

    /// <summary>A release's rollout for scripts: its status in words, the share in percent, the notes, the halt, and distinct installs per kind.</summary>
    private sealed record JsonRollout(string State, decimal Percent, string Notes, DateTimeOffset? HaltedAt, string? HaltReason, long Got, long Started, long Failed);
}
