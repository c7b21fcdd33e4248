namespace Launchpad.Patching;

/// <summary>What an applied patch made: its length and SHA-256, both checked against the patch's header.</summary>
/// <remarks>
/// The header travels with the patch, so a match says only that the patch was applied as it was made. Whether the
/// result is the package the caller wants is for the caller to say: compare <see cref="Sha256"/> with the hash it
/// trusts (the content hash that the version answer names).
/// </remarks>
/// <param name="Length">The number of bytes written to the target.</param>
/// <param name="Sha256">Their SHA-256, lower-case hex: the form of a content hash.</param>
public readonly record struct PatchResult(long Length, string Sha256);
