using Ember;
using Ember.Hosting;
using Launchpad.TestSupport;

namespace Launchpad.DevHost.Tests;

/// <summary>The development host's watch on the current release, driven frame by frame on the engine clock.</summary>
public sealed class ReleaseWatchTests
{
    [Fact]
    public async Task A_new_current_release_calls_back_once_and_the_server_is_asked_only_every_interval()
    {
        await using var rig = await BackendWithDemo.StartAsync();
        rig.StartHost();
        using var engine = NewEngine(rig.Sandbox);
        var host = new HeadlessHost(engine);
        var restarts = 0;
        var watch = engine.World.Create("watch").Attach(new ReleaseWatch(rig.Origin, 1, "1.0.0", () => restarts++) { Interval = 2 });

        // The first answer is the release the player started with.
        Assert.True(host.RunUntil(() => watch.Answers == 1, timeout: TimeSpan.FromSeconds(30)));
        host.Advance(1.5);
        host.Step();
        Assert.Empty(engine.Web.Running);

        // Unchanged answers ask again after each interval and change nothing.
        host.Advance(0.6);
        Assert.True(host.RunUntil(() => watch.Answers == 2, timeout: TimeSpan.FromSeconds(30)));
        Assert.Equal(0, restarts);

        // A developer publishes: the next question sees it, once.
        rig.Backend.Publish(BackendWithDemo.Demo.Request(1) with { Manifest = "edited" });
        host.Advance(2.1);
        Assert.True(host.RunUntil(() => watch.Answers == 3, timeout: TimeSpan.FromSeconds(30)));
        Assert.Equal(1, restarts);
        host.Advance(2.1);
        Assert.True(host.RunUntil(() => watch.Answers == 4, timeout: TimeSpan.FromSeconds(30)));
        Assert.Equal(1, restarts);

        // A rollback is another current release as well.
        rig.Backend.Releases.Rollback(1, "*");
        host.Advance(2.1);
        Assert.True(host.RunUntil(() => watch.Answers == 5, timeout: TimeSpan.FromSeconds(30)));
        Assert.Equal(2, restarts);
    }

    [Fact]
    public async Task A_publish_into_the_data_folder_is_asked_for_in_the_next_frame_without_waiting_for_the_interval()
    {
        await using var rig = await BackendWithDemo.StartAsync();
        rig.StartHost();
        using var engine = NewEngine(rig.Sandbox);
        var host = new HeadlessHost(engine);
        var restarts = 0;
        var watch = engine.World.Create("watch").Attach(new ReleaseWatch(rig.Origin, 1, "1.0.0", () => restarts++) { Interval = 1000 });
        using var signal = new ReleaseSignal(rig.Backend.Folder.ReleasesChanged) { Changed = watch.Nudge };
        Assert.True(host.RunUntil(() => watch.Answers == 1, timeout: TimeSpan.FromSeconds(30)));

        // The clock stands still: only the data folder's change mark can bring the question forward.
        rig.Backend.Publish(BackendWithDemo.Demo.Request(1) with { Manifest = "pushed" });
        Assert.True(host.RunUntil(() => restarts == 1, timeout: TimeSpan.FromSeconds(30)));
        Assert.Equal(2, watch.Answers);
    }

    [Fact]
    public async Task A_backend_that_is_away_is_asked_again_later()
    {
        await using var rig = await BackendWithDemo.StartAsync();
        using var engine = NewEngine(rig.Sandbox);
        var host = new HeadlessHost(engine);
        var restarts = 0;

        // No release yet: the platform server answers with an error, which is no answer.
        var watch = engine.World.Create("watch").Attach(new ReleaseWatch(rig.Origin, 1, "1.0.0", () => restarts++) { Interval = 2 });
        Assert.True(host.RunUntil(() => engine.Web.Running.Count > 0, timeout: TimeSpan.FromSeconds(30)));
        Assert.True(host.RunUntil(() => engine.Web.Running.Count == 0, timeout: TimeSpan.FromSeconds(30)));
        Assert.Equal(0, watch.Answers);

        rig.StartHost();
        host.Advance(2.1);
        Assert.True(host.RunUntil(() => watch.Answers == 1, timeout: TimeSpan.FromSeconds(30)));
        Assert.Equal(0, restarts);
    }

    private static Engine NewEngine(TempSandbox sandbox) => new(new EngineOptions
    {
        PersistentDataPath = sandbox.PathOf("player"),
        LogToConsole = false,
        LogToFile = false,
    });
}
