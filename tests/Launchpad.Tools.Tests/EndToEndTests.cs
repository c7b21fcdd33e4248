using Ember.Code;
using Game.Launcher;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>The packer publishes, the backend serves, the launcher starts the game: three releases and a rollback.</summary>
[Collection(LauncherStarts.Name)]
public sealed class EndToEndTests
{
    [Fact]
    public async Task Publish_start_update_Game_Main_only_roll_back_and_start_again()
    {
        await using var rig = await BackendRig.StartAsync();
        var device = new Device(rig.Sandbox);
        var releaseA = new GameFiles(rig.Sandbox, "release-a");
        var releaseB = new GameFiles(rig.Sandbox, "release-b", Samples.MainLogging("[game] release B"));
        File.Copy(releaseA.Metadata, Path.Combine(device.Streaming, "metadata.bytes"));
        var data = rig.Backend.Folder.Path;

        Cli.Ok(releaseA.PublishArgs(data));
        var a = rig.Backend.Releases.FindCurrent(1, "1.2.0")!.Info;

        // First start: both packages downloaded, the metadata bundle copied into the cache.
        var downloads = device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine);
        Assert.Equal([$"/assemblies/asm_Game.Core_{a.AsmCore}.bytes", $"/assemblies/asm_Game.Main_{a.AsmMain}.bytes"], downloads);
        Assert.Equal([$"Game.Core_{a.AsmCore}.bytes", $"Game.Main_{a.AsmMain}.bytes", $"metas_{a.AsmMetas}.bytes"], device.CacheFiles());
        Assert.All(HotfixConstants.MetadataAssemblies, name => Assert.True(MetadataRegistry.IsRegistered(name), name));

        // Second start: everything from the cache.
        Assert.Empty(device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine));

        // Release B changes Game.Main only: only the patch from the cached Game.Main to B's is downloaded, and its old cache file goes.
        Cli.Ok(releaseB.PublishArgs(data));
        var b = rig.Backend.Releases.FindCurrent(1, "1.2.0")!.Info;
        Assert.Equal(a.AsmCore, b.AsmCore);
        Assert.NotEqual(a.AsmMain, b.AsmMain);
        Assert.Equal([$"/assemblies/asm_Game.Main_{a.AsmMain}_{b.AsmMain}.patch"], device.Start(rig.Backend.Address, "[game] release B: core ready"));
        Assert.Equal([$"Game.Core_{a.AsmCore}.bytes", $"Game.Main_{b.AsmMain}.bytes", $"metas_{a.AsmMetas}.bytes"], device.CacheFiles());

        // Rolled back, the device runs release A's Game.Main again: no patch leads back, so the package comes whole.
        Cli.Ok("rollback", "--data", data, "--build-type", "1", "--app-version", "1.2.0");
        Assert.Equal([$"/assemblies/asm_Game.Main_{a.AsmMain}.bytes"], device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine));
        Assert.Equal([$"Game.Core_{a.AsmCore}.bytes", $"Game.Main_{a.AsmMain}.bytes", $"metas_{a.AsmMetas}.bytes"], device.CacheFiles());
        Assert.Empty(await rig.Backend.Reports.LatestAsync());
    }

    [Fact]
    public async Task A_backend_signing_with_the_key_from_keygen_starts_the_game_of_a_build_that_carries_its_public_key()
    {
        // The key needs a sandbox of its own, because the backend is configured with the key file
        // before the rig and its sandbox exist.
        using var keys = new TempSandbox("keys-");
        var keygen = Cli.Ok("keygen", "--output", keys.PathOf("publisher.pem"));
        await using var rig = await BackendRig.StartAsync(configure: o => o with { SigningKeyFile = keygen.Line("private key") });
        var device = new Device(rig.Sandbox);
        var release = new GameFiles(rig.Sandbox, "release");
        File.Copy(release.Metadata, Path.Combine(device.Streaming, "metadata.bytes"));
        Cli.Ok(release.PublishArgs(rig.Backend.Folder.Path));

        Assert.Equal(keygen.Line("public key"), rig.Backend.PublicKey);
        // Two downloads, Game.Core and Game.Main, show that the launcher accepted the signed
        // answers and went on to start the game.
        Assert.Equal(2, device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine, publisherKey: keygen.Line("public key")).Length);
    }
}
