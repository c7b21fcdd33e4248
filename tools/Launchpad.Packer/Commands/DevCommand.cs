using System.CommandLine;
using System.Diagnostics;
using System.Threading.Channels;
using Launchpad.Publishing;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Publish;
using Launchpad.Contract;
using Launchpad.WarmCompiler;

namespace Launchpad.Packer.Commands;

/// <summary>dev: build the demo game, publish it for the application in the development backend's data folder, and again on every save.</summary>
internal static class DevCommand
{
    public static Command Create(CommandContext context)
    {
        var repo = new Option<DirectoryInfo>("--repo")
        {
            Description = "The repository's root, with game/Game.Core and game/Game.Main [default: the folder above the current one that holds Launchpad.slnx]",
            HelpName = "folder",
        };
        repo.AcceptExistingOnly();
        var app = Options.AppFolder(required: false, "The application's build folder [default: the newest build of src/Launchpad.App or tools/Launchpad.DevHost, Debug or Release]");
        var data = Options.DataFolder();
        var configuration = new Option<string>("--configuration", "-c")
        {
            Description = "The configuration to build the game in",
            DefaultValueFactory = _ => "Release",
            HelpName = "name",
        };
        configuration.AcceptOnlyFromAmong("Debug", "Release");
        var watch = new Option<bool>("--watch") { Description = "Stay and publish again whenever a source file of the game is saved; Ctrl+C ends." };
        var buildType = Options.BuildType(required: false, "the application's build mark");
        var appVersion = Options.AppVersion(required: false, "the application's version");
        var backend = new Option<Uri>("--backend")
        {
            CustomParser = result => Uri.TryCreate(result.Tokens.Count == 1 ? result.Tokens[0].Value : "", UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                ? uri
                : ReportBadBackend(result),
            Description = $"The backend to ask, after publishing, whether it answers the new release [default: ${CommandContext.BackendVariable}, else the platform server the application was built for, else {DefaultBackend}]",
            HelpName = "url",
        };
        var patchBases = Options.PatchBases();
        var patchShare = Options.PatchShare();
        var command = new Command(
            "dev",
            "Build the demo game (game/Game.Core and game/Game.Main) and publish it into the development backend's data folder for the " +
            "application's build type and version, as read from its build folder; prints which packages are new.")
        {
            repo, app, data, configuration, watch, buildType, appVersion, backend, patchBases, patchShare,
        };
        command.SetAction(async (parsed, cancellationToken) =>
        {
            var root = parsed.GetValue(repo)?.FullName ?? FindRepository(Directory.GetCurrentDirectory());
            var application = new ApplicationFolder(parsed.GetValue(app)?.FullName ?? DefaultApplication(root));
            var config = parsed.GetValue(configuration) ?? "Release";
            var loop = new DevLoop(
                context,
                parsed.GetValue(watch) ? new WarmGameBuilder(context, root, config) : new DotnetGameBuilder(context, root, config),
                application,
                context.DataFolder(parsed.GetValue(data)),
                parsed.GetValue(buildType) ?? application.ReadBuildType(),
                parsed.GetValue(appVersion) ?? application.ReadAppVersion())
            {
                Backend = parsed.GetValue(backend) ?? new Uri(
                    context.Environment(CommandContext.BackendVariable) ?? application.ReadPlatformServer() ?? DefaultBackend, UriKind.Absolute),
                PatchBases = parsed.GetValue(patchBases),
                PatchMaxShare = parsed.GetValue(patchShare),
            };
            if (!parsed.GetValue(watch))
            {
                return await loop.RunOnceAsync(cancellationToken) ? ExitCodes.Done : ExitCodes.Failed;
            }

            await loop.WatchAsync(Path.Combine(root, "game"), cancellationToken);
            return ExitCodes.Done;
        });
        return command;
    }

    public const string DefaultBackend = "http://127.0.0.1:5080";

    private static Uri? ReportBadBackend(System.CommandLine.Parsing.ArgumentResult result)
    {
        // The added error is what fails the parse; the null returned after it only satisfies the
        // parser's signature.
        result.AddError($"--backend must be an http:// or https:// address, not '{(result.Tokens.Count == 1 ? result.Tokens[0].Value : "")}'.");
        return null;
    }

    internal static string FindRepository(string start)
    {
        // Climbs one folder at a time, starting with the given one, so the nearest match wins. The
        // parent of a drive's or file system's root is null, which ends the search.
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Launchpad.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new PublishingException($"No Launchpad.slnx in '{start}' or above it; run dev inside the repository or name it with --repo.");
    }

    /// <summary>
    /// Two projects times two configurations give four candidate folders. Those without a metadata
    /// bundle are dropped, and the age of a build is judged by its bundle's write time, not by the
    /// folder's.
    /// </summary>
    private static string DefaultApplication(string root)
    {
        // The player's own build, or the development host's, which runs the player in its process.
        var builds = new[] { Path.Combine("src", "Launchpad.App"), Path.Combine("tools", "Launchpad.DevHost") }
            .SelectMany(project => new[] { "Debug", "Release" }.Select(configuration => Path.Combine(root, project, "bin", configuration, "net10.0")))
            .Select(folder => (Folder: folder, Bundle: new FileInfo(Path.Combine(folder, ApplicationFolder.StreamingAssetsFolder, ContentNames.MetadataFileName))))
            .Where(build => build.Bundle.Exists)
            .OrderByDescending(build => build.Bundle.LastWriteTimeUtc)
            .ToList();
        return builds.Count > 0
            ? builds[0].Folder
            : throw new PublishingException("The application is not built yet: run 'dotnet build src/Launchpad.App' first, or name its build folder with --app.");
    }
}

/// <summary>Holds progress reports back, to be shown later only if the work they describe turns out to matter.</summary>
internal sealed class DeferredProgress : IProgress<PackProgress>
{
    private readonly List<PackProgress> _reports = [];

    public void Report(PackProgress value) => _reports.Add(value);

    /// <summary>
    /// Passes the reports on in the order they came. The list is not emptied, so a second call
    /// would show them again.
    /// </summary>
    public void Replay(IProgress<PackProgress> target)
    {
        foreach (var report in _reports)
        {
            target.Report(report);
        }
    }
}

/// <summary>The game's two assemblies as one build gave them, and how it made them ("dotnet build", "warm").</summary>
internal sealed record GameImages(CodeImage Core, CodeImage Main, string How = "dotnet build")
{
    /// <summary>Reads Game.Core.dll and Game.Main.dll, with their PDBs, from a build's output folder.</summary>
    public static GameImages Read(string folder) => new(ReadImage(folder, Publisher.CoreName), ReadImage(folder, Publisher.MainName));

    private static CodeImage ReadImage(string folder, string name)
    {
        var symbols = Path.Combine(folder, name + ".pdb");
        return new CodeImage(File.ReadAllBytes(Path.Combine(folder, name + ".dll")), File.Exists(symbols) ? File.ReadAllBytes(symbols) : []);
    }
}

/// <summary>Builds the game.</summary>
internal interface IGameBuilder
{
    /// <summary>The built Game.Core and Game.Main (with their PDBs), or null when the build failed (its errors written).</summary>
    /// <param name="mainOnly">Whether Game.Main alone is built, against Game.Core as last built: nothing but Game.Main's files changed since.</param>
    /// <param name="changed">The files saved since the last build that succeeded; empty for the first.</param>
    /// <param name="cancellationToken">Ends the build.</param>
    Task<GameImages?> BuildAsync(bool mainOnly, IReadOnlyCollection<string> changed, CancellationToken cancellationToken);
}

/// <summary>One build-and-publish, and the watch loop that repeats it.</summary>
internal sealed class DevLoop(CommandContext context, IGameBuilder builder, ApplicationFolder application, Publishing.Storage.BackendFolder data, int buildType, string appVersion)
{
    /// <summary>The backend to ask whether it answers the new release; none is asked when null.</summary>
    public Uri? Backend { get; init; }

    /// <summary>How many earlier versions of each package get a patch to the new one.</summary>
    public int PatchBases { get; init; } = PatchSettings.DefaultBases;

    /// <summary>The share of its package below which a patch is kept.</summary>
    public double PatchMaxShare { get; init; } = PatchSettings.DefaultMaxShare;

    /// <summary>Called after each round with what it published, or null when the build changed nothing.</summary>
    public Action<PublishCommand.Published?>? Finished { get; init; }

    /// <summary>How long the sources must stay quiet before a build starts: an editor's save is several file events.</summary>
    /// <remarks>An editor's events of one save come within a few milliseconds; every one of these is part of each edit's way to the screen.</remarks>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(60);

    public Task<bool> RunOnceAsync(CancellationToken cancellationToken) => RunOnceAsync(mainOnly: false, [], cancellationToken);

    /// <summary>Builds (Game.Main alone when <paramref name="mainOnly"/>) and publishes what changed; false when the build failed.</summary>
    /// <param name="mainOnly">Whether nothing outside Game.Main changed since the last good build.</param>
    /// <param name="changed">The files saved since the last good build.</param>
    /// <param name="cancellationToken">Ends the round.</param>
    public async Task<bool> RunOnceAsync(bool mainOnly, IReadOnlyCollection<string> changed, CancellationToken cancellationToken)
    {
        var started = Stopwatch.GetTimestamp();
        var bundle = application.CheckBundle(null);
        context.Info($"building {(mainOnly ? "Game.Main" : "the game")} for build type {buildType}, version {appVersion} ({application.Path})");
        var images = await builder.BuildAsync(mainOnly, changed, cancellationToken);
        if (images is null)
        {
            return false;
        }

        var built = Stopwatch.GetElapsedTime(started);
        var request = new PublishRequest
        {
            BuildType = buildType,
            AppVersion = appVersion,
            // Labels only: the images are packed as built, from memory.
            CoreAssembly = Publisher.CoreName + ".dll",
            MainAssembly = Publisher.MainName + ".dll",
            ServerVersion = AssemblyFacts.Read(images.Main.Image).Version.ToString(3),
            Metadata = application.ShippedBundle,
            Manifest = "dev",
            PatchBases = PatchBases,
            PatchMaxShare = PatchMaxShare,
        };
        // Packed once, quietly: a build that changed nothing shows no packing; one that did shows it when it publishes.
        var packing = new DeferredProgress();
        var packed = Publisher.Pack(request, bundle, images.Core, images.Main, packing);
        if (Unchanged(packed) is { } current)
        {
            context.Output.WriteLine($"no change: release {current.Id} stays current for build type {buildType}, version {appVersion}");
            Finished?.Invoke(null);
            return true;
        }

        var releases = new Publishing.Releases.ReleaseStore(data.Create());
        PublishCommand.Published published;

        using (releases.Store)
        using (context.SignWith(releases, null, null, null, new DirectoryInfo(data.Path)))
        {
            published = PublishCommand.Run(context, data, releases, request, progress =>
            {
                packing.Replay(progress);
                return packed;
            });
        }

        PublishCommand.WriteSummary(context, published);
        context.Info($"built ({images.How}) in {built.TotalSeconds:0.000} s, published in {(Stopwatch.GetElapsedTime(started) - built).TotalSeconds:0.000} s; metadata {bundle.Hash[..12]}…");
        await CheckBackendAsync(published, cancellationToken);
        Finished?.Invoke(published);
        return true;
    }

    /// <summary>Says whether the running backend answers the new release: one that serves another data folder does not.</summary>
    private async Task CheckBackendAsync(PublishCommand.Published published, CancellationToken cancellationToken)
    {
        if (Backend is null)
        {
            return;
        }

        using var client = new System.Net.Http.HttpClient { BaseAddress = Backend, Timeout = TimeSpan.FromSeconds(2) };
        using var form = VersionQuery.Form(buildType, appVersion == Publishing.Releases.Release.AnyVersion ? "0.0.0" : appVersion);
        try
        {
            using var answer = await client.PostAsync(VersionQuery.Path, form, cancellationToken);
            var text = await answer.Content.ReadAsStringAsync(cancellationToken);
            if (answer.IsSuccessStatusCode && text.Contains(published.Result.Main.Hash, StringComparison.Ordinal))
            {
                context.Info($"the backend at {Backend} answers release {published.Result.Release.Id}");
            }
            else
            {
                context.Info($"note: the backend at {Backend} does not answer release {published.Result.Release.Id}; does it serve another data folder than {data.Path}?");
            }
        }
        catch (Exception ex) when (ex is System.Net.Http.HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // Said at the normal level: a mistyped --backend would otherwise pass for a backend that took the release.
            context.Info($"note: no backend answers at {Backend}; a backend started on {data.Path} answers release {published.Result.Release.Id}");
        }
    }

    /// <summary>The current release of the slot when it already holds exactly these packages: a build that changed nothing publishes nothing.</summary>
    private Publishing.Releases.Release? Unchanged(PackedRelease packed)
    {
        if (!File.Exists(data.DatabasePath))
        {
            return null;
        }

        var store = new Publishing.Releases.ReleaseStore(data);
        using var owned = store.Store;
        var current = store.FindCurrent(buildType, appVersion);
        return current is not null && current.AppVersion == appVersion
            && current.Info.AsmMetas == packed.Metadata.Hash
            && current.Info.AsmCore == packed.Core.Hash
            && current.Info.AsmMain == packed.Main.Hash
            ? current
            : null;
    }

    /// <summary>Publishes once, then again after every save under <paramref name="sources"/>, until cancelled.</summary>
    public async Task WatchAsync(string sources, CancellationToken cancellationToken, Action? watching = null)
    {
        var changes = Channel.CreateUnbounded<string>();
        using var watcher = new FileSystemWatcher(sources)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        FileSystemEventHandler changed = (_, e) =>
        {
            if (IsSource(e.FullPath))
            {
                changes.Writer.TryWrite(e.FullPath);
            }
        };
        watcher.Changed += changed;
        watcher.Created += changed;
        watcher.Deleted += changed;
        watcher.Renamed += (_, e) => changed(watcher, e);
        watcher.EnableRaisingEvents = true;

        // Game.Core (or anything else outside Game.Main) changed since its last good build: the next build is a whole one.
        var coreStale = !await RunOnceGuardedAsync(mainOnly: false, [], cancellationToken);
        // Every file saved since the last good build: a failed round's files are built again with the next save's.
        var saved = new HashSet<string>(StringComparer.Ordinal);
        context.Info($"watching {sources} for saves; Ctrl+C ends");
        watching?.Invoke();
        var main = Path.Combine(sources, "Game.Main") + Path.DirectorySeparatorChar;
        try
        {
            while (true)
            {
                var first = await changes.Reader.ReadAsync(cancellationToken);
                coreStale |= !first.StartsWith(main, StringComparison.Ordinal);
                saved.Add(first);
                // Let the burst of events of one save settle, then build once for all of them.
                while (await WaitForMoreAsync(changes.Reader, cancellationToken))
                {
                    while (changes.Reader.TryRead(out var next))
                    {
                        coreStale |= !next.StartsWith(main, StringComparison.Ordinal);
                        saved.Add(next);
                    }
                }

                context.Info($"changed: {Path.GetRelativePath(sources, first)}");
                var whole = coreStale;
                if (await RunOnceGuardedAsync(mainOnly: !whole, [.. saved], cancellationToken))
                {
                    coreStale = false;
                    saved.Clear();
                }
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            context.Info("stopped watching");
        }
    }

    private async Task<bool> RunOnceGuardedAsync(bool mainOnly, IReadOnlyCollection<string> changed, CancellationToken cancellationToken)
    {
        try
        {
            return await RunOnceAsync(mainOnly, changed, cancellationToken);
        }
        catch (Exception ex) when (ex is PublishingException or IOException or UnauthorizedAccessException or FormatException)
        {
            // One failed round must not end the watch: the next save may mend it.
            context.Error.WriteLine($"error: {ex.Message}");
            return false;
        }
    }

    private static async Task<bool> WaitForMoreAsync(ChannelReader<string> reader, CancellationToken cancellationToken)
    {
        using var settle = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        settle.CancelAfter(Settle);
        try
        {
            return await reader.WaitToReadAsync(settle.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    internal static bool IsSource(string path)
    {
        var separator = Path.DirectorySeparatorChar;
        if (path.Contains($"{separator}bin{separator}", StringComparison.Ordinal) || path.Contains($"{separator}obj{separator}", StringComparison.Ordinal))
        {
            return false;
        }

        return Path.GetExtension(path) is ".cs" or ".csproj" or ".props" or ".json";
    }
}

/// <summary>Builds game/Game.Main (and with it Game.Core, unless Game.Main alone is asked for) with the .NET SDK that runs this tool.</summary>
internal sealed class DotnetGameBuilder(CommandContext context, string root, string configuration) : IGameBuilder
{
    public async Task<GameImages?> BuildAsync(bool mainOnly, IReadOnlyCollection<string> changed, CancellationToken cancellationToken) =>
        await BuildFolderAsync(mainOnly, cancellationToken) is { } folder ? GameImages.Read(folder) : null;

    /// <summary>The output folder of Game.Main, or null when the build failed (its errors written).</summary>
    public async Task<string?> BuildFolderAsync(bool mainOnly, CancellationToken cancellationToken)
    {
        var project = Path.Combine(root, "game", "Game.Main", "Game.Main.csproj");
        if (!File.Exists(project))
        {
            throw new PublishingException($"There is no game project '{project}'.");
        }

        var arguments = new List<string> { "build", project, "-c", configuration, "--nologo", "-v", "quiet", "-clp:NoSummary" };
        if (File.Exists(Path.Combine(root, "game", "Game.Main", "obj", "project.assets.json")))
        {
            arguments.Add("--no-restore");
        }

        // The up-to-date checks of Game.Core and of every engine project it and Game.Main reference are a good part of a
        // build that only recompiles Game.Main.
        if (mainOnly)
        {
            arguments.Add("--no-dependencies");
        }

        context.Detail($"running {Dotnet.Host()} {string.Join(' ', arguments)}");
        (int exit, string text) result;
        try
        {
            result = await Dotnet.RunAsync(arguments, root, cancellationToken);
        }
        catch (WarmCompilerException ex)
        {
            throw new PublishingException(ex.Message);
        }

        if (result.exit != 0)
        {
            WriteErrors(context, configuration, result.text.Split('\n'));
            return null;
        }

        context.Detail(result.text.Trim());
        return Path.Combine(root, "game", "Game.Main", "bin", configuration, "net10.0");
    }

    /// <summary>Says that the game does not build, with the build's messages, each once.</summary>
    internal static void WriteErrors(CommandContext context, string configuration, IEnumerable<string> lines)
    {
        context.Error.WriteLine($"error: the game does not build ({configuration}):");
        foreach (var line in lines.Select(l => l.TrimEnd()).Where(l => l.Length > 0).Distinct(StringComparer.Ordinal))
        {
            context.Error.WriteLine("  " + line);
        }
    }
}
