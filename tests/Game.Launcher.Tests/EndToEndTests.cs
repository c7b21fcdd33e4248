/*
 * Runs two starts over one LauncherWorld. The first finds no cache and must download both game
 * packages and store them beside the metadata bundle; the second must reach the game from those
 * files, asking the server for nothing but the version.
 */
using Ember.Code;
using Ember.Logging;
using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

public sealed class EndToEndTests
{
    [Fact]
    public async Task A_device_start_reaches_the_downloaded_game_and_the_next_start_needs_no_download()
    {
        await using var world = await LauncherWorld.CreateAsync();

        using (var first = world.NewRun().Boot())
        {
            first.RunUntilStarted();
            Assert.Empty(first.Errors);
            Assert.All(HotfixConstants.MetadataAssemblies, name => Assert.True(MetadataRegistry.IsRegistered(name), name));
            Assert.Equal(["Game.Core", "Game.Main"], first.Engine.Code.GameAssemblies.Select(a => a.GetName().Name));
            // The order matters: the version answer supplies the hashes in the package addresses,
            // and Game.Core comes before Game.Main.
            Assert.Equal(
                [FakeBackend.VersionPath, $"/assemblies/asm_Game.Core_{world.CoreHash}.bytes", $"/assemblies/asm_Game.Main_{world.MainHash}.bytes"],
                world.Server.Requests.Select(r => r.Path));
            Assert.Equal(
                [$"Game.Core_{world.CoreHash}.bytes", $"Game.Main_{world.MainHash}.bytes", $"metas_{world.MetasHash}.bytes"],
                world.SandboxFiles());
            Assert.Equal("2.3.4", PlatformSettings.GameVersion);
        }

        // Drops the first start's requests, so the list below belongs to the second alone.
        world.Server.ClearRequests();
        using var second = world.NewRun().Boot();
        second.RunUntilStarted();
        Assert.Empty(second.Errors);
        Assert.Equal([FakeBackend.VersionPath], world.Server.Requests.Select(r => r.Path));
        Assert.Contains($"[LoadMetadata] {world.Data}/metas_{world.MetasHash}.bytes", second.Infos);
        Assert.Contains($"[LoadAssemblyAsync] path: {world.Data}/Game.Core_{world.CoreHash}.bytes", second.Infos);
        Assert.Contains($"[LoadAssemblyAsync] path: {world.Data}/Game.Main_{world.MainHash}.bytes", second.Infos);
        // NewRun resets the registry, so these eight were registered by the second start itself.
        Assert.Equal(8, HotfixConstants.MetadataAssemblies.Count(MetadataRegistry.IsRegistered));
        Assert.DoesNotContain(second.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
