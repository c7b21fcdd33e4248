using Launchpad.Publishing.Packing;

namespace Launchpad.Publishing.Publish;

/// <summary>What a release publishes, packed and checked but not yet written anywhere.</summary>
/// <param name="Metadata">The application's metadata bundle, as checked.</param>
/// <param name="Core">The "Game.Core" package.</param>
/// <param name="Main">The "Game.Main" package.</param>
public sealed record PackedRelease(PackedContainer Metadata, PackedContainer Core, PackedContainer Main);

/// <summary>An assembly image and its portable PDB, as built in memory.</summary>
/// <param name="Image">The assembly.</param>
/// <param name="Symbols">Its portable PDB; empty for an image that names none.</param>
public sealed record CodeImage(byte[] Image, byte[] Symbols);
