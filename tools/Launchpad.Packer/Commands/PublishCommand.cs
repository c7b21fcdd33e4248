/*
 * Builds the publish command and holds the steps that other callers can reuse: Run packs and
 * publishes a request, and WriteSummary reports the outcome. The action checks the application
 * folder first, turns the options into one PublishRequest, opens the release store and the signer,
 * and hands all of it to Run. Run looks up the release that was current beforehand, because that
 * comparison is impossible once the new one is registered. The result and that earlier release
 * travel together in Published, from which the summary works out what changed for devices.
 */
using System.CommandLine;
using Launchpad.Publishing;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Launchpad.Contract;

namespace Launchpad.Packer.Commands;

/// <summary>publish: pack "Game.Core" and "Game.Main", copy them to the content folder and register a release.</summary>
internal static class PublishCommand
{
    public static Command Create(CommandContext context)
    {
        var app = Options.AppFolder(required: true, "The application's build or publish folder: its metadata bundle, build type and version are what the release must fit.");
        var core = Options.ExistingFileOption("--core", "The built Game.Core.dll.", required: true);
        var corePdb = Options.ExistingFileOption("--core-pdb", "Its portable PDB [default: the .pdb beside it]", required: false);
        var main = Options.ExistingFileOption("--main", "The built Game.Main.dll.", required: true);
        var mainPdb = Options.ExistingFileOption("--main-pdb", "Its portable PDB [default: the .pdb beside it]", required: false);
        var metadata = Options.ExistingFileOption(
            "--metadata",
            "A metadata bundle to check against the application instead of taking the one it ships [default: StreamingAssets/" + ContentFiles.MetadataBundle + " of --app]",
            required: false);
        var buildType = Options.BuildType(required: false, "the application's build mark");
        var appVersion = Options.AppVersion(required: false, "the application's version; \"*\" answers every version");
        var data = Options.DataFolder();
        var database = Options.Database();
        var content = new Option<DirectoryInfo>("--content")
        {
            Description = "Copy the packages to this folder instead of the data folder's content folder (a folder a static server or CDN serves)",
            HelpName = "folder",
        };
        var high = Options.High();
        // Unlike the string options after it, this one has no default factory: when absent it
        // stays null in the request, so the publisher can tell "not given" from an empty text.
        var serverVersion = new Option<string>("--server-version") { Description = $"\"{VersionAnswerKeys.ServerVersion}\" [default: the version of Game.Main.dll]" };
        var manifest = new Option<string>("--manifest") { Description = $"\"{VersionAnswerKeys.Manifest}\"", DefaultValueFactory = _ => "" };
        var url = new Option<string>("--url") { Description = $"\"{VersionAnswerKeys.Url}\": the game's service address", DefaultValueFactory = _ => "" };
        var wss = new Option<string>("--wss") { Description = $"\"{VersionAnswerKeys.Wss}\": the game's WebSocket address", DefaultValueFactory = _ => "" };
        var resVersion = new Option<int>("--res-version") { Description = $"\"{VersionAnswerKeys.ResVersion}\"", DefaultValueFactory = _ => 0 };
        var platform = new Option<int>("--platform") { Description = $"\"{VersionAnswerKeys.Platform}\": the platform number", DefaultValueFactory = _ => 0 };
        var auditing = new Option<bool>("--auditing") { Description = $"\"{VersionAnswerKeys.IsAuditing}\" = 1: the build is under store review" };
        var patchBases = Options.PatchBases();
        var patchShare = Options.PatchShare();
        var json = Options.Json();
        var rollout = new Option<string>("--rollout")
        {
            Description = "Give the release to this percent of installs first (such as 5); the others keep the release before it until 'rollout RELEASE PERCENT' widens it [default: 100]",
            HelpName = "percent",
        };
        // Rollout stays a string and is parsed again when the request is built. There, text that
        // fails to parse becomes null, which means no staged rollout at all, so this validator is
        // what keeps a mistyped percent from turning into a release for everyone. It looks only at
        // a single token; a missing value is left to the parser.
        rollout.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && !Launchpad.Publishing.Rollouts.RolloutBucket.TryParseShare(result.Tokens[0].Value, out _))
            {
                result.AddError($"--rollout must be a percent more than 0 and at most 100, with at most two decimals (such as 10 or 0.5), not '{result.Tokens[0].Value}'.");
            }
        });
        var notes = new Option<string>("--notes") { Description = "What the release changes, shown in the release console", DefaultValueFactory = _ => "" };
        var contentUrl = ReleaseChanges.UrlOption(
            "--content-url",
            "Before the release becomes current, check that players' content address (such as https://cdn.example.com) serves each new package with its size; refuse otherwise");
        var (releaseKey, releaseCertificate) = Options.ReleaseKey();

        var command = new Command(
            "publish",
            "Pack Game.Core and Game.Main, copy them into the backend's content folder and register a release for the application's build type and version.")
        {
            app, core, corePdb, main, mainPdb, metadata, buildType, appVersion, data, database, content, high,
            serverVersion, manifest, url, wss, resVersion, platform, auditing, patchBases, patchShare, json, rollout, notes, contentUrl, releaseKey, releaseCertificate,
        };
        command.SetAction(parsed =>
        {
            var connection = context.Database(parsed.GetValue(database));
            // A PostgreSQL connection implies no local folder for the packages, so --content or
            // --data has to name one. The check runs before the application is read or the store
            // is opened, so a refusal changes nothing.
            if (BackendStore.IsPostgres(connection) && parsed.GetValue(content) is null && parsed.GetValue(data) is null)
            {
                throw new PublishingException("With a PostgreSQL database, name the content folder that serves the packages with --content.");
            }

            var application = new ApplicationFolder(parsed.GetRequiredValue(app).FullName);
            // The bundle returned here is passed on to Run, which packs with it instead of reading
            // the file a second time. The check comes before the store is opened, so a bundle that
            // is refused stops the command with the database untouched.
            var bundle = application.CheckBundle(parsed.GetValue(metadata)?.FullName);
            context.Detail($"metadata bundle {application.ShippedBundle} fits the application ({bundle.Hash[..12]}…)");
            // An explicit option wins. The application folder is asked only when the option is
            // absent, so a folder without a readable build mark or version can still be published
            // by naming both values.
            var slotBuildType = parsed.GetValue(buildType) ?? application.ReadBuildType();
            var slotVersion = parsed.GetValue(appVersion) ?? application.ReadAppVersion();
            // Paths that were not given stay null, while the texts fall back to an empty string.
            // Rollout is null when --rollout is absent, because parsing a null text fails; the
            // summary reads null as a release for everyone.
            var request = new PublishRequest
            {
                BuildType = slotBuildType,
                AppVersion = slotVersion,
                CoreAssembly = parsed.GetRequiredValue(core).FullName,
                CoreSymbols = parsed.GetValue(corePdb)?.FullName,
                MainAssembly = parsed.GetRequiredValue(main).FullName,
                MainSymbols = parsed.GetValue(mainPdb)?.FullName,
                Metadata = application.ShippedBundle,
                ServerVersion = parsed.GetValue(serverVersion),
                Manifest = parsed.GetValue(manifest) ?? "",
                Url = parsed.GetValue(url) ?? "",
                Wss = parsed.GetValue(wss) ?? "",
                ResVersion = parsed.GetValue(resVersion),
                Platform = parsed.GetValue(platform),
                IsAuditing = parsed.GetValue(auditing),
                Compression = Options.Compression(parsed.GetValue(high)),
                ContentFolder = parsed.GetValue(content)?.FullName,
                PatchBases = parsed.GetValue(patchBases),
                PatchMaxShare = parsed.GetValue(patchShare),
                Rollout = Launchpad.Publishing.Rollouts.RolloutBucket.TryParseShare(parsed.GetValue(rollout), out var share) ? share : null,
                Notes = parsed.GetValue(notes) ?? "",
            };
            // Publishing writes to the database, so the schema may be created or upgraded here,
            // where the listing commands open it read-only.
            var releases = context.OpenReleases(connection, parsed.GetValue(data), SchemaAccess.CreateOrUpgrade);
            // Disposal runs in reverse order of declaration: the signer goes first, then the
            // store. Keep the signer declared after the store, and before Run, so that signing is
            // set up when the release is registered.
            using var owned = releases.Store;
            using var signer = context.SignWith(releases, parsed.GetValue(releaseKey), parsed.GetValue(releaseCertificate), connection, parsed.GetValue(data));
            var published = Run(context, context.DataFolder(parsed.GetValue(data)), releases, request, bundle, parsed.GetValue(contentUrl));
            if (parsed.GetValue(json))
            {
                // With --json only the release itself is written, so the output stays one parsable
                // document without summary lines.
                ReleasesCommand.WriteJson(context.Output, published.Result.Release);
            }
            else
            {
                WriteSummary(context, published);
            }

            return ExitCodes.Done;
        });
        return command;
    }

    /// <summary>What a publish did, with the release that answered the same query before it.</summary>
    internal sealed record Published(PublishResult Result, Release? Before, int? Rollout = null)
    {
        /// <summary>
        /// Compares package hashes, not release numbers. With no release before, the left side is
        /// null and differs from any hash, so a first publish counts both packages as new.
        /// </summary>
        public bool CoreIsNew => Before?.Info.AsmCore != Result.Core.Hash;

        /// <summary>
        /// Judged apart from Game.Core: a release that changes only Game.Main has CoreIsNew false
        /// and MainIsNew true, and the summary then tells devices to download one package.
        /// </summary>
        public bool MainIsNew => Before?.Info.AsmMain != Result.Main.Hash;
    }

    /// <summary>Packs and publishes <paramref name="request"/>, whose metadata bundle <paramref name="metadata"/> was read and checked already.</summary>
    public static Published Run(CommandContext context, BackendFolder folder, ReleaseStore releases, PublishRequest request, PackedContainer metadata, Uri? contentUrl = null) =>
        Run(context, folder, releases, request, progress => Publisher.Pack(request, metadata, progress), contentUrl);

    /// <summary>Publishes what <paramref name="pack"/> packs for <paramref name="request"/>, showing the progress of both.</summary>
    public static Published Run(CommandContext context, BackendFolder folder, ReleaseStore releases, PublishRequest request, Func<IProgress<PackProgress>, PackedRelease> pack, Uri? contentUrl = null)
    {
        // The content check is hooked in as a callback because it needs the packed packages, which
        // exist only inside Publish. Without a content address the callback is null and nothing is
        // checked.
        var publisher = new Publisher(folder, releases)
        {
            Actor = ReleaseChanges.DatabaseActor,
            BeforeRegistering = contentUrl is null ? null : (_, packed) => ContentCheck.Run(context, contentUrl, packed),
        };
        // Both lookups must come before Publish, since afterwards the new release would be found
        // as the current one and every package would look unchanged. The any-version mark is not a
        // version a device can ask with, so it skips FindCurrent.
        var before = request.AppVersion == Release.AnyVersion ? null : publisher.Releases.FindCurrent(request.BuildType, request.AppVersion);
        // Reached for an any-version request, or when FindCurrent found nothing. It accepts only a
        // current release registered under exactly the same version text, so for "*" it finds the
        // current "*" release; null means there is none to compare with.
        before ??= publisher.Releases.List(request.BuildType)
            .FirstOrDefault(r => r.AppVersion == request.AppVersion && r.Status == ReleaseStatus.Current);
        context.Detail($"data folder {folder.Path}");
        PublishResult result;
        // pack(progress) is an argument, so packing is finished before Publish starts, and both
        // report to the same display. The result is declared outside the block so that the display
        // is gone before the caller prints a summary.
        using (var progress = context.StartProgress())
        {
            result = publisher.Publish(request, pack(progress), progress);
        }

        return new Published(result, before, request.Rollout);
    }

    /// <summary>
    /// Expects a result from Run. Hashes are cut to their first 12 characters for reading, so they
    /// must be at least that long.
    /// </summary>
    public static void WriteSummary(CommandContext context, Published published)
    {
        var release = published.Result.Release;
        var output = context.Output;
        // Nothing was registered in this case: the release named is the one that already exists,
        // and the lines about new packages and patches would mislead, so the method stops here.
        if (published.Result.Unchanged)
        {
            output.WriteLine($"release {release.Id} of build type {release.BuildType}, version {release.AppVersion} already has these packages and keys; nothing published");
            return;
        }

        // The cases are tried in order. No rollout, or a share that reaches Everyone, is simply
        // current. A partial share with no release before it still reaches every install, as there
        // is nothing for the others to keep. Only a partial share with a predecessor splits the
        // installs, so --rollout 5 prints "rolling out to" that share only in the last two cases.
        var share = published.Rollout is not { } partial || partial >= Launchpad.Publishing.Rollouts.ReleaseRollout.Everyone ? "now current"
            : published.Before is null ? $"rolling out to {Launchpad.Publishing.Rollouts.RolloutBucket.FormatShare(partial)}, but there is no release before it, so every install gets it"
            : $"rolling out to {Launchpad.Publishing.Rollouts.RolloutBucket.FormatShare(partial)} of installs (the others keep the release before it; 'rollout {release.Id} PERCENT' widens it)";
        output.WriteLine($"release {release.Id}: build type {release.BuildType}, version {release.AppVersion}, {share}");
        output.WriteLine($"  {Publisher.CoreName}: {Describe(published.CoreIsNew, published.Result.Core.Hash)}");
        output.WriteLine($"  {Publisher.MainName}: {Describe(published.MainIsNew, published.Result.Main.Hash)}");
        foreach (var patch in published.Result.Patches)
        {
            output.WriteLine($"  patch {patch.Package} {patch.FromHash[..12]}… -> {patch.ToHash[..12]}…: {patch.Length} bytes");
        }

        output.WriteLine(ReleasesCommand.StatementLine(release));
        // Patch notes, the full answer keys and the written paths are shown only at verbose level;
        // the lines above are printed at any level.
        if (context.Verbosity == Verbosity.Verbose)
        {
            foreach (var note in published.Result.PatchNotes)
            {
                output.WriteLine($"  {note}");
            }

            ReleasesCommand.WriteKeys(output, release.Info);
            foreach (var path in published.Result.PackagePaths)
            {
                output.WriteLine($"  wrote {path}");
            }
        }

        static string Describe(bool isNew, string hash) =>
            isNew ? $"new {hash[..12]}… (devices download it)" : $"unchanged {hash[..12]}… (devices keep their cached copy)";
    }
}
