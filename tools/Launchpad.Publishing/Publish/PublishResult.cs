using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Releases;

namespace Launchpad.Publishing.Publish;

/// <summary>What a publish did: the release it registered and the packages it wrote.</summary>
/// <param name="Release">The registered release, now current in its slot.</param>
/// <param name="Core">The "Game.Core" package.</param>
/// <param name="Main">The "Game.Main" package.</param>
/// <param name="MetadataHash">The content hash of the application's metadata bundle.</param>
/// <param name="PackagePaths">The two package files in the content folder.</param>
public sealed record PublishResult(Release Release, PackedContainer Core, PackedContainer Main, string MetadataHash, IReadOnlyList<string> PackagePaths)
{
    /// <summary>The patches written beside the packages and recorded, from earlier versions to the new ones.</summary>
    public IReadOnlyList<PackagePatch> Patches { get; init; } = [];

    /// <summary>The patches not kept, each with why: too large, or its base not in the content folder.</summary>
    public IReadOnlyList<string> PatchNotes { get; init; } = [];
    /// <summary>Whether nothing was published, because the slot's current release has these very packages and keys; <see cref="Release"/> is that one.</summary>
    public bool Unchanged { get; init; }
}
