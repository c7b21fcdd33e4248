using Ember.Scene;

namespace Ember.Tests;

public class ScriptLifecycleTests
{
    private sealed class Recorder : Script
    {
        public List<string> Calls { get; } = [];

        public Action<Recorder>? OnFirstUpdate { get; set; }

        protected override void OnStart() => Calls.Add($"start@{Engine.Clock.FrameCount}");

        protected override void OnUpdate()
        {
            Calls.Add($"update@{Engine.Clock.FrameCount}");
            OnFirstUpdate?.Invoke(this);
            OnFirstUpdate = null;
        }

        protected override void OnDestroy() => Calls.Add($"destroy@{Engine.Clock.FrameCount}");
    }

    [Fact]
    public void A_held_quit_is_due_once_the_last_hold_goes_and_a_quit_now_is_due_at_once()
    {
        using var f = new EngineFixture();
        var app = f.Engine.App;
        var first = app.HoldQuit();
        var second = app.HoldQuit();
        app.RequestQuit();

        Assert.True(app.QuitRequested);
        Assert.False(app.QuitDue);

        first.Dispose();
        first.Dispose();
        Assert.False(app.QuitDue);
        second.Dispose();
        Assert.True(app.QuitDue);

        using var other = new EngineFixture();
        using (other.Engine.App.HoldQuit())
        {
            other.Engine.App.RequestQuitNow();
            Assert.True(other.Engine.App.QuitDue);
        }
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_scripts_attached_in_a_frame_start_in_the_next()
    {
        using var f = new EngineFixture();
        var first = f.Engine.World.Create("first").Attach<Recorder>();
        Recorder? late = null;
        first.OnFirstUpdate = r => late = r.Entity.Attach<Recorder>();

        f.Host.Step(3);

        Assert.Equal(["start@1", "update@1", "update@2", "update@3"], first.Calls);
        Assert.Equal(["start@2", "update@2", "update@3"], late!.Calls);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var f = new EngineFixture();
        f.Engine.World.Create("bad").Attach(new Throwing());
        var good = f.Engine.World.Create("good").Attach<Recorder>();

        f.Host.Step(2);

        Assert.Equal(["start@1", "update@1", "update@2"], good.Calls);
        Assert.Contains(f.Log.Entries, e => e.Level == Logging.LogLevel.Error && e.Text.Contains("boom in update", StringComparison.Ordinal));
    }

    [Fact]
    public void A_delayed_destroy_happens_once_the_clock_passes_the_delay_and_not_before()
    {
        using var f = new EngineFixture();
        var recorder = f.Engine.World.Create("doomed").Attach<Recorder>();
        f.Host.Step();
        recorder.Entity.Destroy(5.0);

        f.Host.Advance(4.0);
        f.Host.Advance(0.99);
        Assert.True(recorder.Entity.IsAlive);
        Assert.Same(recorder.Entity, f.Engine.World.Find("doomed"));

        f.Host.Advance(0.01);
        Assert.False(recorder.Entity.IsAlive);
        Assert.Null(f.Engine.World.Find("doomed"));

        f.Host.Step(2);
        Assert.Equal(["start@1", "update@1", "update@2", "update@3", "update@4", "destroy@4"], recorder.Calls);
    }

    [Fact]
    public void A_scene_change_keeps_only_persistent_entities()
    {
        using var f = new EngineFixture();
        var scene = f.Engine.World.Create("scene-only");
        var kept = f.Engine.World.Create("kept", persistent: true);
        var keptLater = f.Engine.World.Create("kept-later");
        keptLater.KeepAcrossScenes();

        f.Engine.World.ChangeScene("next");

        Assert.False(scene.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.True(keptLater.IsAlive);
        Assert.Equal("next", f.Engine.World.SceneName);
        Assert.Equal(["kept", "kept-later"], f.Engine.World.Entities.Select(e => e.Name));
    }

    private sealed class Throwing : Script
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom in update");
    }
}

public class CurrentEngineTests
{
    [Fact]
    public void A_disposed_engine_is_never_current_even_on_a_thread_that_ran_its_frames()
    {
        using var stepped = new ManualResetEventSlim();
        using var disposed = new ManualResetEventSlim();
        EngineFixture? fixture = null;
        Engine? currentBefore = null;
        Engine? currentAfter = null;
        var worker = new Thread(() =>
        {
            fixture = new EngineFixture();
            fixture.Host.Step();
            currentBefore = Engine.Current;
            stepped.Set();
            disposed.Wait();
            currentAfter = Engine.Current;
        });
        worker.Start();
        stepped.Wait();

        fixture!.Dispose();
        disposed.Set();
        worker.Join();

        Assert.Same(fixture.Engine, currentBefore);
        Assert.NotSame(fixture.Engine, currentAfter);
    }
}
