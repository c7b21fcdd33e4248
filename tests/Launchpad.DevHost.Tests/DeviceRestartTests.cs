using Ember.Content;
using Launchpad.App;
using Zelk.SimulatedHost;

namespace Launchpad.DevHost.Tests;

/// <summary>The development loop's restart keeps what a phone's SDK keeps: the consent and the login.</summary>
[Collection(nameof(HeadlessPlayer))]
public sealed class DeviceRestartTests
{
    [Fact]
    public async Task A_player_logged_in_through_the_device_sheet_is_still_logged_in_after_an_in_process_restart()
    {
        await using var rig = await BackendWithDemo.StartAsync();
        var buildType = new PackagedResources(Path.Combine(BackendWithDemo.Demo.Folder, "Resources")).Load("build_mark")!.Bytes[0];
        rig.StartHost(buildType, PlayerBuild.AppVersion);
        var player = new HeadlessPlayer(rig, buildType, new DeviceSettings(DeviceMode.Interactive));

        var run = player.Start();
        try
        {
            Assert.Equal("consent", run.Device.Screen!.Current?.Kind);
            Press(run, '1');
            run.Frames.Step(30);

            // The game's login button, in the bar; the device's sheet takes the account.
            run.Engine.Input.Feed(530, 28, true);
            run.Frames.Step();
            run.Engine.Input.Feed(530, 28, false);
            run.Frames.Step(5);
            Assert.Equal("login", run.Device.Screen.Current?.Kind);
            Press(run, '1');
            run.Frames.Step(30);
            Assert.True(run.Shows("Player 10001"), run.Transcript);

            // What the release watch does on a new release: the session ends, a fresh engine starts.
            run.Engine.Invoke(run.Session.Restart);
            run.Frames.Step();
            run.AssertClean();
            run.Dispose();
            run = player.Start();
            run.Frames.Step(60);

            Assert.Null(run.Device.Screen!.Current);
            Assert.True(run.Shows("Player 10001"), run.Transcript);
            Assert.Contains("[SimulatedDevice] login: kept session of 10001", run.Transcript, StringComparison.Ordinal);
        }
        finally
        {
            run.Dispose();
        }
    }

    private static void Press(PlayerRun run, int key)
    {
        run.Engine.Input.Feed(0, 0, false, [key]);
        run.Frames.Step();
        run.Engine.Input.Feed(0, 0, false);
    }
}
