using System.CommandLine;
using Launchpad.Publishing;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Storage;

namespace Launchpad.Packer.Commands;

/// <summary>publish: pack "Game.Core" and "Game.Main", copy them to the content folder and register a release.</summary>
internal static class PublishCommand
{
    public static Command Create(CommandContext context)
    {
        var core = Options.ExistingFileOption("--core", "The built Game.Core.dll.", required: true);
        var corePdb = Options.ExistingFileOption("--core-pdb", "Its portable PDB [default: the .pdb beside it]", required: false);
        var main = Options.ExistingFileOption("--main", "The built Game.Main.dll.", required: true);
        var mainPdb = Options.ExistingFileOption("--main-pdb", "Its portable PDB [default: the .pdb beside it]", required: false);
        var metadata = Options.ExistingFileOption("--metadata", "The application's metadata.bytes, as it ships (see pack-metadata).", required: true);
        var buildType = Options.BuildType(required: true);
        var appVersion = Options.AppVersion();
        var data = Options.DataFolder();
        var database = Options.Database();
        var content = new Option<DirectoryInfo>("--content")
        {
            Description = "Copy the packages to this folder instead of the data folder's content folder (a folder a static server or CDN serves)",
            HelpName = "folder",
        };
        var high = Options.High();
        var serverVersion = new Option<string>("--server-version") { Description = "\"serverVersion\" [default: the version of Game.Main.dll]" };
        var manifest = new Option<string>("--manifest") { Description = "\"manifest\"", DefaultValueFactory = _ => "" };
        var url = new Option<string>("--url") { Description = "\"url\": the game's service address", DefaultValueFactory = _ => "" };
        var wss = new Option<string>("--wss") { Description = "\"wss\": the game's WebSocket address", DefaultValueFactory = _ => "" };
        var resVersion = new Option<int>("--res-version") { Description = "\"resVersion\"", DefaultValueFactory = _ => 0 };
        var platform = new Option<int>("--platform") { Description = "\"platform\": the platform number", DefaultValueFactory = _ => 0 };
        var auditing = new Option<bool>("--auditing") { Description = "\"isAuditing\" = 1: the build is under store review" };

        var command = new Command(
            "publish",
            "Pack Game.Core and Game.Main, copy them into the backend's content folder and register a release for a build type and application version.")
        {
            core, corePdb, main, mainPdb, metadata, buildType, appVersion, data, database, content, high,
            serverVersion, manifest, url, wss, resVersion, platform, auditing,
        };
        command.SetAction(parsed =>
        {
            var connection = parsed.GetValue(database) ?? BackendStore.FromEnvironment();
            if (BackendStore.IsPostgres(connection) && parsed.GetValue(content) is null && parsed.GetValue(data) is null)
            {
                throw new PublishingException("With a PostgreSQL database, name the content folder that serves the packages with --content.");
            }

            var releases = Options.Releases(connection, parsed.GetValue(data));
            using var owned = releases.Store;
            var publisher = new Publisher(Options.Folder(parsed.GetValue(data)), releases);
            PublishResult result;
            using (var progress = context.StartProgress())
            {
                result = publisher.Publish(
                    new PublishRequest
                    {
                        BuildType = parsed.GetValue(buildType),
                        AppVersion = parsed.GetRequiredValue(appVersion),
                        CoreAssembly = parsed.GetRequiredValue(core).FullName,
                        CoreSymbols = parsed.GetValue(corePdb)?.FullName,
                        MainAssembly = parsed.GetRequiredValue(main).FullName,
                        MainSymbols = parsed.GetValue(mainPdb)?.FullName,
                        Metadata = parsed.GetRequiredValue(metadata).FullName,
                        ServerVersion = parsed.GetValue(serverVersion),
                        Manifest = parsed.GetValue(manifest) ?? "",
                        Url = parsed.GetValue(url) ?? "",
                        Wss = parsed.GetValue(wss) ?? "",
                        ResVersion = parsed.GetValue(resVersion),
                        Platform = parsed.GetValue(platform),
                        IsAuditing = parsed.GetValue(auditing),
                        Compression = Options.Compression(parsed.GetValue(high)),
                        ContentFolder = parsed.GetValue(content)?.FullName,
                    },
                    progress);
            }

            var release = result.Release;
            var output = context.Output;
            output.WriteLine($"release {release.Id}: build type {release.BuildType}, version {release.AppVersion}, now current");
            ReleasesCommand.WriteKeys(output, release.Info);
            foreach (var path in result.PackagePaths)
            {
                output.WriteLine($"  wrote {path}");
            }

            return ExitCodes.Done;
        });
        return command;
    }
}
