using Launchpad.Publishing.Packing;
using Launchpad.TestSupport;

namespace Launchpad.DevHost.Tests;

/// <summary>The shipped bundle's hash is taken from the backend folder's note while the file is unchanged, and made again when it changes.</summary>
public sealed class ShippedMetadataHashTests
{
    [Fact]
    public void The_hash_is_noted_reused_while_the_bundle_is_unchanged_and_made_again_when_it_changes()
    {
        using var sandbox = new TempSandbox("devhost-hash-");
        var demo = new ShippedDemoGame(sandbox.PathOf("player"));
        Directory.CreateDirectory(Path.GetDirectoryName(demo.Metadata)!);
        var backend = Directory.CreateDirectory(sandbox.PathOf("backend")).FullName;
        var note = Path.Combine(backend, ShippedDemoGame.MetadataHashNote);
        File.WriteAllBytes(demo.Metadata, [1, 2, 3]);

        Assert.Equal(Packager.Hash([1, 2, 3]), demo.MetadataHash(backend));
        Assert.EndsWith(" " + Packager.Hash([1, 2, 3]), File.ReadAllText(note), StringComparison.Ordinal);

        // While length and time of change are the same, the note is believed: the file is not read again.
        var noted = File.ReadAllText(note);
        var other = new string('e', 64);
        File.WriteAllText(note, noted[..^64] + other);
        Assert.Equal(other, demo.MetadataHash(backend));

        // A rebuilt bundle, or a note that is not a hash, makes the hash anew.
        File.WriteAllBytes(demo.Metadata, [1, 2, 3, 4]);
        Assert.Equal(Packager.Hash([1, 2, 3, 4]), demo.MetadataHash(backend));
        File.WriteAllText(note, File.ReadAllText(note)[..^64] + "not a hash");
        Assert.Equal(Packager.Hash([1, 2, 3, 4]), demo.MetadataHash(backend));
    }
}
