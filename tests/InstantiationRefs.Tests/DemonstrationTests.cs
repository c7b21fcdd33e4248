/*
 * Runs the demonstration operations of RefTypes against a fake clock, so that waits of
 * milliseconds or seconds end when the test advances the time. The lines they log are collected by
 * a LogCapture and compared in order. Most tests use RefTypes alone with its own log; the last
 * attaches it to an engine, where its continuations need further frames. The clock may be moved
 * only after a wait has created its timer, which TimerWatch reports.
 */
using Ember;
using Ember.Hosting;
using Ember.Logging;
using Microsoft.Extensions.Time.Testing;
using Launchpad.TestSupport;

namespace InstantiationRefs.Tests;

public sealed class DemonstrationTests
{
    /// <summary>
    /// Real time, not the fake clock: it turns a wait that never ends into a failure instead of a
    /// hanging test run.
    /// </summary>
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

    private readonly TimerWatch _time = new();
    private readonly LogCapture _lines = new();
    private readonly RefTypes _refs;

    public DemonstrationTests()
    {
        var log = new EngineLog();
        log.AddSink(_lines);
        _refs = new RefTypes { Time = _time, Log = log };
    }

    private IReadOnlyList<string> Lines => _lines.Texts(LogLevel.Info);

    [Theory]
    [InlineData(nameof(RefTypes.TestAsync2), 3000)]
    [InlineData(nameof(RefTypes.TestAsync3), 10)]
    public async Task Writes_a_line_before_and_after_its_wait(string operation, int waitMilliseconds)
    {
        // Not awaited yet: the operation has to reach its wait before the clock is moved.
        var step = operation == nameof(RefTypes.TestAsync2) ? _refs.TestAsync2() : _refs.TestAsync3();

        // One millisecond short of the wait, so the step is unfinished; the next millisecond
        // completes it. For 3000 that means 2999 and then 1.
        _time.Advance(TimeSpan.FromMilliseconds(waitMilliseconds - 1));
        Assert.False(step.IsCompleted);
        Assert.Equal(["async task 1"], Lines);

        _time.Advance(TimeSpan.FromMilliseconds(1));
        await step.WaitAsync(s_patience);
        Assert.Equal(["async task 1", "async task 2"], Lines);
    }

    [Fact]
    public async Task TestAsync_waits_for_both_steps_and_writes_the_number()
    {
        var step = _refs.TestAsync();

        _time.Advance(TimeSpan.FromMilliseconds(9));
        Assert.False(step.IsCompleted);

        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, await step.WaitAsync(s_patience));
        Assert.Equal(["100"], Lines);
    }

    [Fact]
    public async Task Main_1_waits_for_the_worker_and_then_reports_the_end()
    {
        // Started on the thread pool so that the test keeps its own thread free to move the clock.
        var main = Task.Run(_refs.Main_1);

        // The worker's wait starts on another thread: move the clock only once its timer exists.
        Assert.True(await _time.TimerCreated.WaitAsync(s_patience));
        Assert.False(main.IsCompleted);
        _time.Advance(TimeSpan.FromSeconds(3));

        Assert.Equal(0, await main.WaitAsync(s_patience));
        Assert.Equal(["hello, world", "async task 1", "async task 2", "async task end", "async task end2"], Lines);
    }

    [Fact]
    public async Task Load_operations_are_already_complete()
    {
        _refs.Load().Forget();
        var done = _refs.LoadAsync(string.Empty);
        var asset = _refs.LoadObjectAsync(string.Empty);
        var bytes = _refs.LoadBytesAsync(string.Empty);

        // Completed without any advance of the clock, so callers never wait for these operations.
        Assert.All(new Task[] { done, asset, bytes }, task => Assert.True(task.IsCompletedSuccessfully));
        Assert.Null(await asset);
        Assert.Empty(await bytes);
    }

    [Fact]
    public void Per_frame_hook_runs_the_demonstration_on_the_engine()
    {
        using var sandbox = new TempSandbox("refs-");
        using var engine = new Engine(new EngineOptions { PersistentDataPath = sandbox.Root, LogToConsole = false, LogToFile = false });
        engine.Log.AddSink(_lines);
        var host = new HeadlessHost(engine);
        // No log is passed here; the lines are expected in the engine's log, to which the capture
        // was added above.
        engine.World.Create("refs").Attach(new RefTypes { Time = _time });

        host.Step();
        // A zero timeout does not block: the single step must already have started the wait.
        Assert.True(_time.TimerCreated.Wait(0));
        _time.Advance(TimeSpan.FromMilliseconds(10));

        // Continuations come back through the main-thread queue, a frame per await.
        Assert.True(host.RunUntil(() => Lines.Contains("100"), maxFrames: 10, timeout: s_patience));
    }

    // Tells the test when a wait has started, so it never moves the clock before the wait can see it.
    private sealed class TimerWatch : FakeTimeProvider
    {
        /// <summary>
        /// Starts at 0 and gains one per timer, so a test that asks late still finds the signal.
        /// </summary>
        public SemaphoreSlim TimerCreated { get; } = new(0);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = base.CreateTimer(callback, state, dueTime, period);
            // Released only after the base call, so whoever is woken can rely on the timer being
            // registered with the clock.
            TimerCreated.Release();
            return timer;
        }
    }
}
