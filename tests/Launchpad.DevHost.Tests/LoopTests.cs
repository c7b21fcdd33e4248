using Ember.Content;
using Launchpad.App;
using Launchpad.Publishing.Releases;

namespace Launchpad.DevHost.Tests;

/// <summary>The development loop as the README walks it, in one process with the player headless.</summary>
/// <remarks>
/// A copy of the demo game is built twice (as it is, then with one text changed) and published with the packer's dev
/// command; the host's release watch restarts the player each time, and rollback and activate move between the two.
/// </remarks>
[Collection(nameof(HeadlessPlayer))]
public sealed class LoopTests
{
    private const string TitleScreen = "Game.Main/Screens/TitleScreen.cs";
    private const string Original = "Click the falling stars before they reach the ground.";
    private const string Edited = "Catch the stars before they land: edited in the loop test.";

    [Fact]
    public async Task An_edit_published_with_dev_reaches_the_running_player_with_one_download_and_rollback_and_activate_move_between_releases()
    {
        await using var rig = await BackendWithDemo.StartAsync();
        var app = BackendWithDemo.Demo.Folder;
        var buildType = new PackagedResources(Path.Combine(app, "Resources")).Load("build_mark")!.Bytes[0];
        var version = PlayerBuild.AppVersion;
        var data = rig.Backend.Folder.Path;
        var game = GameCopy.Create(PackerProcess.Repository, app, rig.Sandbox.Folder("studio"));
        string Dev() => PackerProcess.Ok("dev", "--repo", game.Root, "--app", app, "--data", data, "--backend", rig.Origin);
        Release Current() => rig.Backend.Releases.FindCurrent(buildType, version)!;
        static string Package(string name, string hash) => $"/assemblies/asm_{name}_{hash}.bytes";
        static string Patch(string name, string from, string to) => $"/assemblies/asm_{name}_{from}_{to}.patch";

        // The host's first start publishes the demo game into the empty backend.
        rig.StartHost(buildType, version);
        var player = new HeadlessPlayer(rig, buildType);
        var run = player.Start();
        try
        {
            Assert.True(run.Shows(Original), run.Transcript);

            // The studio's copy, built as it is: a release for the application's own version, both packages new.
            var output = Dev();
            var before = Current();
            Assert.Contains("Game.Core: new", output, StringComparison.Ordinal);
            Assert.Contains("Game.Main: new", output, StringComparison.Ordinal);
            run = Next(player, run);
            Assert.Equal([Package("Game.Core", before.Info.AsmCore), Package("Game.Main", before.Info.AsmMain)], run.Downloaded);
            Assert.True(run.Shows(Original), run.Transcript);

            // One text changed in Game.Main: the next start downloads only the patch from the Game.Main it holds, and draws the new text.
            game.Edit(TitleScreen, Original, Edited);
            output = Dev();
            var edited = Current();
            Assert.Contains("Game.Core: unchanged", output, StringComparison.Ordinal);
            Assert.Contains("Game.Main: new", output, StringComparison.Ordinal);
            Assert.Equal(before.Info.AsmCore, edited.Info.AsmCore);
            run = Next(player, run);
            Assert.Equal([Patch("Game.Main", before.Info.AsmMain, edited.Info.AsmMain)], run.Downloaded);
            Assert.True(run.Shows(Edited), run.Transcript);
            Assert.False(run.Shows(Original));

            // Rolled back: the release before is current again, and the old text is back; no patch leads back, so it comes whole.
            PackerProcess.Ok("rollback", "--data", data, "--build-type", $"{buildType}", "--app-version", version);
            Assert.Equal(before.Id, Current().Id);
            run = Next(player, run);
            Assert.Equal([Package("Game.Main", before.Info.AsmMain)], run.Downloaded);
            Assert.True(run.Shows(Original), run.Transcript);

            // Rolled forward: the edited release is current once more, by its patch again.
            PackerProcess.Ok("activate", "--data", data, $"{edited.Id}");
            Assert.Equal(edited.Id, Current().Id);
            run = Next(player, run);
            Assert.Equal([Patch("Game.Main", before.Info.AsmMain, edited.Info.AsmMain)], run.Downloaded);
            Assert.True(run.Shows(Edited), run.Transcript);
        }
        finally
        {
            run.Dispose();
        }
    }

    /// <summary>Waits for the watch to restart the player, ends the session as the host does, and starts the next.</summary>
    private static PlayerRun Next(HeadlessPlayer player, PlayerRun run)
    {
        run.WaitForRestart();
        run.AssertClean();
        run.Dispose();
        return player.Start();
    }
}
