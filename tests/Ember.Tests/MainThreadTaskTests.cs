using Ember.Logging;
using Ember.Scene;
using Ember.Tasks;

namespace Ember.Tests;

public class MainThreadTaskTests
{
    private sealed class AwaitingScript : Script
    {
        public int? ResumedOnThread { get; private set; }

        public long ResumedInFrame { get; private set; }

        protected override void OnStart() => Run().Forget();

        private async Task Run()
        {
            // Finishes on a pool thread, so without the engine's scheduling the lines below could
            // run there too.
            await Task.Run(() => Thread.Yield());
            ResumedOnThread = Environment.CurrentManagedThreadId;
            ResumedInFrame = Engine.Clock.FrameCount;
        }
    }

    [Fact]
    public void An_await_in_engine_code_resumes_on_the_main_thread_in_a_later_frame()
    {
        using var f = new EngineFixture();
        var script = f.Engine.World.Create("awaiter").Attach<AwaitingScript>();

        Assert.True(f.Host.RunUntil(() => script.ResumedOnThread is not null));

        // The test thread ran the frames, so it is the main thread that the script must resume on.
        Assert.Equal(Environment.CurrentManagedThreadId, script.ResumedOnThread);
        Assert.True(script.ResumedInFrame > 1);
    }

    [Fact]
    public void Work_posted_while_nobody_waits_wakes_the_next_wait_once_and_no_later_one()
    {
        var queue = new MainThreadQueue();
        for (var i = 0; i < 1000; i++)
        {
            queue.Post(_ => { }, null);
            queue.Wake();
        }

        // A zero timeout asks without waiting. The 1000 wakes collapse into one signal, which this
        // call uses up, so the next answers false although all 1000 items are still pending.
        Assert.True(queue.WaitForWork(TimeSpan.Zero));
        Assert.False(queue.WaitForWork(TimeSpan.Zero));
        Assert.Equal(1000, queue.Pending);
    }

    [Fact]
    public void A_clock_wait_completes_in_the_first_frame_past_its_time()
    {
        using var f = new EngineFixture();
        var done = false;
        f.Engine.Invoke(async () =>
        {
            await f.Engine.Tasks.Delay(3.0);
            done = true;
        });

        f.Host.Advance(2.5);
        Assert.False(done);
        // 2.5 + 0.5 reaches exactly 3.0, and that is enough: the time need not be exceeded.
        f.Host.Advance(0.5);
        Assert.True(done);
    }

    [Fact]
    public void A_next_frame_wait_never_completes_in_the_frame_that_asked()
    {
        using var f = new EngineFixture();
        var frames = new List<long>();
        f.Engine.Invoke(async () =>
        {
            frames.Add(f.Engine.Clock.FrameCount);
            await f.Engine.Tasks.NextFrame();
            frames.Add(f.Engine.Clock.FrameCount);
            await f.Engine.Tasks.NextFrame();
            frames.Add(f.Engine.Clock.FrameCount);
        });

        // Advancing by 0 seconds still runs a frame, so the waits are shown to depend on frames
        // and not on time.
        f.Host.Advance(0);
        f.Host.Advance(0);

        // The first part runs before any frame, at count 0, and each wait then takes one frame.
        Assert.Equal([0L, 1L, 2L], frames);
    }

    public static TheoryData<string> FailingSteps => ["detached step", "forgotten task"];

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void An_unhandled_failure_of_a_fire_and_forget_step_reaches_the_channel_and_the_log(string kind)
    {
        using var f = new EngineFixture();
        var seen = new List<Exception>();
        f.Engine.Failures.Raised += seen.Add;

        f.Engine.Invoke(() =>
        {
            if (kind == "detached step")
            {
                FailAfterAFrame(f.Engine).Forget();
            }
            else
            {
                FailingTask(f.Engine).Forget();
            }
        });
        // Both steps wait a frame before they throw, so the failure cannot be there yet when
        // Invoke returns.
        Assert.True(f.Host.RunUntil(() => seen.Count > 0));

        var failure = Assert.Single(seen);
        Assert.Equal("step failed", failure.Message);
        var line = Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("System.InvalidOperationException: step failed", line.Text);
        // The name is also the start of FailAfterAFrameAsTask, so this check fits the stack traces
        // of both kinds.
        Assert.Contains(nameof(FailAfterAFrame), line.StackTrace ?? "", StringComparison.Ordinal);
    }

    private sealed class DrawingScript : Script
    {
        public List<string> Seen { get; } = [];

        public Task? Work { get; set; }

        protected override void OnDraw(Ember.Drawing.ICanvas canvas)
        {
            lock (Seen)
            {
                Seen.Add($"draw {Engine.Clock.FrameCount}");
            }
        }
    }

    [Fact]
    public async Task Work_for_when_the_frame_is_drawn_starts_on_a_worker_after_the_draw_hooks_and_gives_its_outcome()
    {
        using var f = new EngineFixture();
        var script = f.Engine.World.Create("drawing").Attach<DrawingScript>();
        f.Host.Step();
        int? workThread = null;
        Task? failing = null;
        f.Engine.Invoke(() =>
        {
            script.Work = f.Engine.Tasks.WhenDrawn(() =>
            {
                workThread = Environment.CurrentManagedThreadId;
                lock (script.Seen)
                {
                    script.Seen.Add("work");
                }
            });
            failing = f.Engine.Tasks.WhenDrawn(() => throw new InvalidOperationException("work failed"));
        });

        f.Host.Step();

        await script.Work!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(["draw 1", "draw 2", "work"], script.Seen);
        Assert.NotEqual(Environment.CurrentManagedThreadId, workThread);
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => failing!.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal("work failed", failure.Message);
    }

    private static async Detached FailAfterAFrame(Engine engine)
    {
        await engine.Tasks.NextFrame();
        throw new InvalidOperationException("step failed");
    }

    private static async Task FailingTask(Engine engine)
    {
        await engine.Tasks.NextFrame();
        await FailAfterAFrameAsTask();
    }

    /// <summary>
    /// Not async, so it throws straight into FailingTask, whose task then carries the exception.
    /// </summary>
    private static Task FailAfterAFrameAsTask() => throw new InvalidOperationException("step failed");
}
