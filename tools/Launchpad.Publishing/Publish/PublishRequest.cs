using Launchpad.Containers;
using Launchpad.Contract;

namespace Launchpad.Publishing.Publish;

/// <summary>What to publish: the two game assemblies with their PDBs, the application's metadata bundle, and the release's slot and keys.</summary>
public sealed record PublishRequest
{
    /// <summary>The build type the release answers (0 to 255).</summary>
    public required int BuildType { get; init; }

    /// <summary>The application version the release answers, or "*" for any version.</summary>
    public required string AppVersion { get; init; }

    /// <summary>The built "Game.Core" assembly.</summary>
    public required string CoreAssembly { get; init; }

    /// <summary>Its portable PDB; by default the .pdb file beside it.</summary>
    public string? CoreSymbols { get; init; }

    /// <summary>The built "Game.Main" assembly.</summary>
    public required string MainAssembly { get; init; }

    /// <summary>Its portable PDB; by default the .pdb file beside it.</summary>
    public string? MainSymbols { get; init; }

    /// <summary>The application's metadata bundle (<see cref="ContentFiles.MetadataBundle"/>), as the application ships it.</summary>
    public required string Metadata { get; init; }

    /// <summary><see cref="VersionAnswerKeys.ServerVersion"/>; by default the version of the "Game.Main" assembly.</summary>
    public string? ServerVersion { get; init; }

    /// <summary><see cref="VersionAnswerKeys.Manifest"/>.</summary>
    public string Manifest { get; init; } = "";

    /// <summary><see cref="VersionAnswerKeys.Url"/>.</summary>
    public string Url { get; init; } = "";

    /// <summary><see cref="VersionAnswerKeys.Wss"/>.</summary>
    public string Wss { get; init; } = "";

    /// <summary><see cref="VersionAnswerKeys.ResVersion"/>.</summary>
    public int ResVersion { get; init; }

    /// <summary><see cref="VersionAnswerKeys.Platform"/>.</summary>
    public int Platform { get; init; }

    /// <summary><see cref="VersionAnswerKeys.IsAuditing"/>.</summary>
    public bool IsAuditing { get; init; }

    /// <summary>The block encoder for the two packages.</summary>
    public ContainerCompression Compression { get; init; } = ContainerCompression.Fast;

    /// <summary>How many of the slot's earlier versions of each package, newest first, get a patch to the new one; 0 makes none.</summary>
    public int PatchBases { get; init; } = PatchSettings.DefaultBases;

    /// <summary>A patch is kept only when it is smaller than this share of its package (0 to 1): else devices download the package.</summary>
    public double PatchMaxShare { get; init; } = PatchSettings.DefaultMaxShare;
    /// <summary>The share of installs that get the release, in hundredths of a percent; null (or 10000) for every install at once.</summary>
    public int? Rollout { get; init; }

    /// <summary>What the studio says about the release, shown in the console.</summary>
    public string Notes { get; init; } = "";

    /// <summary>A folder to copy the packages to instead of the data folder's content folder (one that a static server or CDN serves).</summary>
    public string? ContentFolder { get; init; }
}
