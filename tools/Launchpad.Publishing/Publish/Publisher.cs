using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;

namespace Launchpad.Publishing.Publish;

/// <summary>Publishes game code: packs "Game.Core" and "Game.Main", puts them in a content folder and registers a release.</summary>
/// <remarks>
/// The packages are in place before the release is registered, so the backend never answers with a hash
/// whose package it cannot serve.
/// </remarks>
public sealed class Publisher
{
    /// <summary>The package name of the game's core assembly.</summary>
    public const string CoreName = "Game.Core";

    /// <summary>The package name of the game's main assembly.</summary>
    public const string MainName = "Game.Main";

    private readonly BackendFolder _folder;
    private readonly ReleaseStore _releases;

    /// <summary>Creates a publisher for a data folder, creating the folder and its database if needed.</summary>
    public Publisher(BackendFolder folder)
        : this(folder, new ReleaseStore(folder))
    {
    }

    /// <summary>Creates a publisher that puts packages into a data folder's content folder and registers releases in <paramref name="releases"/>.</summary>
    public Publisher(BackendFolder folder, ReleaseStore releases)
    {
        _folder = (folder ?? throw new ArgumentNullException(nameof(folder))).Create();
        _releases = releases ?? throw new ArgumentNullException(nameof(releases));
    }

    /// <summary>Who publishes, as the audit log names it.</summary>
    public string Actor { get; init; } = "publish (" + Environment.UserName + ")";

    /// <summary>Called after the packages are in the content folder and before the release is registered; throws to refuse the release.</summary>
    /// <remarks>The packer checks here that the content address players use serves the new packages.</remarks>
    public Action<PublishRequest, PackedRelease>? BeforeRegistering { get; init; }

    /// <summary>The release store that the publisher registers releases in.</summary>
    public ReleaseStore Releases => _releases;

    /// <summary>Packs, copies and registers one release.</summary>
    /// <param name="request">What to publish.</param>
    /// <param name="progress">Receives the step under way and, while packing, the payload bytes done.</param>
    public PublishResult Publish(PublishRequest request, IProgress<PackProgress>? progress = null) =>
        Publish(request, Pack(request, metadata: null, progress), progress);

    /// <summary>Checks a request and packs what it publishes, writing nothing.</summary>
    /// <param name="request">What to publish.</param>
    /// <param name="metadata">The request's metadata bundle when the caller has read and checked it already; else it is read from <see cref="PublishRequest.Metadata"/>.</param>
    /// <param name="progress">Receives the step under way and, while packing, the payload bytes done.</param>
    public static PackedRelease Pack(PublishRequest request, PackedContainer? metadata, IProgress<PackProgress>? progress = null)
    {
        metadata = Check(request, metadata, progress);
        var core = Checked(CoreName, request.CoreAssembly, Packager.PackCode(request.CoreAssembly, request.CoreSymbols, request.Compression, progress));
        var main = Checked(MainName, request.MainAssembly, Packager.PackCode(request.MainAssembly, request.MainSymbols, request.Compression, progress));
        return new PackedRelease(metadata, core, main);
    }

    /// <summary>As <see cref="Pack(PublishRequest, PackedContainer?, IProgress{PackProgress}?)"/>, with the two assemblies given as built in memory instead of read from the request's paths.</summary>
    /// <remarks>The request's assembly paths only label messages; set <see cref="PublishRequest.ServerVersion"/>, which is otherwise read from the Game.Main file.</remarks>
    public static PackedRelease Pack(PublishRequest request, PackedContainer? metadata, CodeImage core, CodeImage main, IProgress<PackProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(core);
        ArgumentNullException.ThrowIfNull(main);
        metadata = Check(request, metadata, progress);
        return new PackedRelease(
            metadata,
            Checked(CoreName, request.CoreAssembly, Packager.PackCode(core.Image, core.Symbols, request.CoreAssembly, request.CoreSymbols ?? "its PDB", request.Compression, progress)),
            Checked(MainName, request.MainAssembly, Packager.PackCode(main.Image, main.Symbols, request.MainAssembly, request.MainSymbols ?? "its PDB", request.Compression, progress)));
    }

    private static PackedContainer Check(PublishRequest request, PackedContainer? metadata, IProgress<PackProgress>? progress)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.BuildType is < 0 or > 255)
        {
            throw new PublishingException($"The build type must be 0 to 255, not {request.BuildType}.");
        }

        if (!ReleaseStore.IsValidAppVersion(request.AppVersion))
        {
            throw new PublishingException($"The application version '{request.AppVersion}' is not valid: use \"*\" or a version text without spaces.");
        }

        PatchSettings.Check(request);
        metadata ??= MetadataBundle.Check(request.Metadata);
        progress?.Report(new PackProgress($"{ContentNames.MetadataFileName} checked", 1, 1));
        return metadata;
    }

    /// <summary>Copies what <see cref="Pack(PublishRequest, PackedContainer?, IProgress{PackProgress}?)"/> packed into the content folder and registers it as a release.</summary>
    /// <param name="request">What to publish: the request <paramref name="packed"/> was packed from.</param>
    /// <param name="packed">The packed release.</param>
    /// <param name="progress">Receives the step under way.</param>
    public PublishResult Publish(PublishRequest request, PackedRelease packed, IProgress<PackProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(packed);
        var (metadata, core, main) = packed;
        var serverVersion = request.ServerVersion ?? AssemblyFacts.Read(Packager.ReadInput(request.MainAssembly, "assembly")).Version.ToString(3);
        var info = new ReleaseInfo
        {
            ServerVersion = serverVersion,
            Manifest = request.Manifest,
            Url = request.Url,
            Wss = request.Wss,
            ResVersion = request.ResVersion,
            Platform = request.Platform,
            IsAuditing = request.IsAuditing,
            AsmCore = core.Hash,
            AsmMain = main.Hash,
            AsmMetas = metadata.Hash,
        };

        // A second publish of the same build would make a new "current" release that changes nothing on any device.
        var current = _releases.List(request.BuildType).FirstOrDefault(r => r.AppVersion == request.AppVersion && r.Status == ReleaseStatus.Current);
        if (current is not null && current.Info == info)
        {
            return new PublishResult(current, core, main, metadata.Hash, []) { Unchanged = true };
        }

        var contentFolder = request.ContentFolder is null ? _folder.ContentFolder : Path.GetFullPath(request.ContentFolder);
        var paths = new[] { ContentWriter.WritePackage(contentFolder, core), ContentWriter.WritePackage(contentFolder, main) };
        progress?.Report(new PackProgress("packages copied", 1, 1));

        // Patches are in place and recorded before the release, as its packages are.
        var earlier = _releases.List(request.BuildType).Where(r => r.AppVersion == request.AppVersion).ToList();
        var (patches, notes) = (new List<PackagePatch>(), new List<string>());
        foreach (var (package, hashOf) in new (PackedContainer, Func<ReleaseInfo, string>)[] { (core, r => r.AsmCore), (main, r => r.AsmMain) })
        {
            var bases = earlier.Select(r => hashOf(r.Info)).Where(h => h != package.Hash).Distinct().Take(request.PatchBases);
            var (kept, skipped) = PatchSettings.Make(contentFolder, package, bases, request.PatchMaxShare, progress);
            patches.AddRange(kept);
            notes.AddRange(skipped);
        }

        _releases.AddPatches(patches);
        BeforeRegistering?.Invoke(request, packed);

        var plan = request.Rollout is null && request.Notes.Length == 0 ? null : new Rollouts.RolloutPlan(request.Rollout ?? Rollouts.ReleaseRollout.Everyone, request.Notes);
        var release = _releases.Add(request.BuildType, request.AppVersion, info, plan);
        _releases.Audit(Actor, "publish", release.Id, plan is null ? "every install" : Rollouts.RolloutBucket.FormatShare(plan.Share) + " of installs");
        progress?.Report(new PackProgress($"release {release.Id} registered", 1, 1));
        return new PublishResult(release, core, main, metadata.Hash, paths) { Patches = patches, PatchNotes = notes };
    }

    private static PackedContainer Checked(string expectedName, string label, PackedContainer packed) =>
        packed.Name == expectedName ? packed : throw new PublishingException($"'{label}' is the assembly {packed.Name}, not {expectedName}.");
}
