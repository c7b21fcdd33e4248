/*
 * Runs real windows through WindowHost and checks how its loop counts frames, opens and closes the
 * window, paces itself, saves screenshots and ends. A test builds an engine, attaches small
 * scripts that record what they see or ask to quit, and calls host.Run, which returns once the
 * loop is over; only then does it read the records. Window state comes from Raylib, which holds it
 * for the whole process, so scripts can query it without knowing the host. The test of the command
 * line switches needs no window.
 */
using Ember.Drawing;
using Ember.Hosting;
using Ember.Scene;
using Raylib_cs;
using Launchpad.TestSupport;

namespace Ember.Desktop.Tests;

public sealed class WindowHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own directory,
    /// removed by Dispose after the test's engine is gone.
    /// </summary>
    private readonly TempSandbox _sandbox = new("ember-window-");

    private sealed class Shapes : Script
    {
        public int Updates { get; private set; }

        protected override void OnUpdate() => Updates++;

        protected override void OnDraw(ICanvas canvas)
        {
            canvas.Clear(Drawing.Color.Black);
            // Covers x 20 to 120 and y 20 to 80. The test samples fixed pixels of this picture, so
            // moving a shape here means moving its sample point there; the text starts at y 180,
            // below all of them.
            canvas.FillRect(20, 20, 100, 60, Drawing.Color.Red);
            canvas.FillCircle(240, 120, 40, Drawing.Color.Blue);
            canvas.Text($"frame {Engine.Clock.FrameCount}", 20, 180, 20, Drawing.Color.White);
        }
    }

    [WindowFact]
    public void The_window_runs_frames_and_saves_a_screenshot_with_the_shapes_where_they_were_drawn()
    {
        using var engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Root, LogToConsole = false, LogToFile = false });
        var shapes = engine.World.Create("shapes").Attach<Shapes>();
        var shot = Path.Combine(_sandbox.Root, "shot.png");
        // No ExitAfterFrames is set: the run is expected to end by itself with the screenshot at
        // frame 5.
        var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, ScreenshotPath = shot, ScreenshotAfterFrames = 5 });

        host.Run(engine);

        Assert.Equal(HostState.Stopped, host.State);
        Assert.Equal(5, host.Frames);
        Assert.Equal(5, shapes.Updates);

        // Decodes the file into native memory, which the garbage collector does not manage, hence
        // the unload in the finally block.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((320, 240), (image.Width, image.Height));
            // The centre of the rectangle: 20 + 100 / 2 = 70 and 20 + 60 / 2 = 50. The next sample
            // is the circle's centre, and the last, at (300, 20), lies right of the rectangle and
            // 100 pixels above that centre, beyond the radius of 40, so it shows the background.
            Assert.Equal((230, 41, 55), Rgb(Raylib.GetImageColor(image, 70, 50)));
            Assert.Equal((0, 121, 241), Rgb(Raylib.GetImageColor(image, 240, 120)));
            Assert.Equal((0, 0, 0), Rgb(Raylib.GetImageColor(image, 300, 20)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void A_quit_request_ends_the_loop_after_the_frame_and_a_second_run_is_refused()
    {
        using var engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Root, LogToConsole = false, LogToFile = false });
        engine.World.Create("quitter").Attach(new QuitAt(3));
        // The limit of 100 is only a ceiling: if the quit request were ignored, the run would
        // still end and the frame count would show it.
        var host = new WindowHost(new WindowOptions { Width = 160, Height = 120, ExitAfterFrames = 100 });

        host.Run(engine);

        Assert.Equal(3, host.Frames);
        Assert.Throws<InvalidOperationException>(() => host.Run(engine));
    }

    [WindowFact]
    public void The_first_update_runs_before_the_window_opens_and_its_draw_is_the_windows_first_frame()
    {
        using var engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Root, LogToConsole = false, LogToFile = false });
        var probe = engine.World.Create("probe").Attach<WindowProbe>();
        var host = new WindowHost(new WindowOptions { Width = 160, Height = 120, ExitAfterFrames = 3 });

        host.Run(engine);

        // The lists have one entry per frame, so these checks fix the number of updates and draws
        // as well as the window's state at each.
        Assert.Equal([false, true, true], probe.WindowAtUpdate);
        Assert.Equal([true, true, true], probe.WindowAtDraw);
        Assert.Equal(3, engine.FrameTimes.Frames);
    }

    [WindowFact]
    public void Engines_that_quit_in_turn_run_in_one_window_and_the_sequence_ends_after_it_closes()
    {
        var probes = new List<WindowProbe>();
        // Starts as true so that the final check passes only if the iterator's finally block ran
        // and found the window closed.
        var windowAtEnd = true;
        var host = new WindowHost(new WindowOptions { Width = 160, Height = 120, ExitAfterFrames = 100 });

        host.Run(Sessions());

        // The second engine's first update finds the first one's window open; the frame limit ends the third engine.
        Assert.Equal(3, probes.Count);
        // Three entries each, because the first two engines ask to quit in their third frame.
        Assert.Equal([false, true, true], probes[0].WindowAtUpdate);
        Assert.Equal([true, true, true], probes[1].WindowAtUpdate);
        Assert.Equal(100, host.Frames);
        Assert.False(windowAtEnd);

        // Runs lazily: an engine is created when the host asks for the next one and disposed when
        // the host moves on. If the host stops early, disposing the enumerator resumes at the
        // yield, disposes the current engine and then runs the finally block. Five engines are on
        // offer so that a count of three shows the host stopped asking.
        IEnumerable<Engine> Sessions()
        {
            try
            {
                for (var i = 0; i < 5; i++)
                {
                    using var engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Root, LogToConsole = false, LogToFile = false });
                    var probe = engine.World.Create("probe").Attach<WindowProbe>();
                    probes.Add(probe);
                    if (i < 2)
                    {
                        engine.World.Create("quitter").Attach(new QuitAt(3));
                    }

                    yield return engine;
                }
            }
            finally
            {
                windowAtEnd = Raylib.IsWindowReady();
            }
        }
    }

    [WindowFact]
    public void Hurried_frames_start_once_their_work_is_due_and_paced_frames_wait_out_the_frame_period()
    {
        using var engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Root, LogToConsole = false, LogToFile = false });
        // Four frames a second make a period of 0.25 s. The twenty waits of HurriedSteps would
        // take about 5 s at that pace, far above the 1.5 s allowed below, while the 0.2 s asked of
        // a paced frame leaves some room for timer error.
        engine.TargetFrameRate = 4;
        var steps = engine.World.Create("steps").Attach<HurriedSteps>();
        var host = new WindowHost(new WindowOptions { Width = 160, Height = 120, ExitAfterFrames = 100 });

        host.Run(engine);

        // Ten yields and ten answers from another thread, each of which would wait out a quarter of a second unhurried;
        // every frame of them still drew. The two frames after the hurry are paced again.
        Assert.True(steps.HurriedSeconds < 1.5, $"The hurried steps took {steps.HurriedSeconds:F2} s of engine time.");
        // Also catches a routine that never ran: HurriedSeconds would then be 0 and PacedSteps
        // empty, and both of the other checks would pass.
        Assert.True(steps.DrawsWhileHurried >= 20, $"{steps.DrawsWhileHurried} frames drew while hurried.");
        Assert.All(steps.PacedSteps, step => Assert.True(step > 0.2, $"A paced frame took {step:F3} s."));
    }

    [WindowFact]
    public void A_run_that_ends_before_its_screenshot_says_that_none_was_saved()
    {
        using var engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Root, LogToConsole = false, LogToFile = false });
        var lines = new Lines();
        // Must be added before the run, since the warning is logged during it.
        engine.Log.AddSink(lines);
        var shot = Path.Combine(_sandbox.Root, "never.png");
        var host = new WindowHost(new WindowOptions { Width = 160, Height = 120, ExitAfterFrames = 3, ScreenshotPath = shot, ScreenshotAfterFrames = 10 });

        host.Run(engine);

        Assert.False(File.Exists(shot));
        // Only the start of the message is compared, with both frame counts in it; other warnings
        // may be present.
        Assert.Contains(lines.Warnings, w => w.StartsWith("No screenshot was saved: the window ran 3 frames, fewer than the 10", StringComparison.Ordinal));
    }

    [Fact]
    public void Window_switches_are_read_from_the_command_line_and_bad_ones_are_refused()
    {
        var options = WindowOptions.FromArguments(["--screenshot", "out.png", "--frames", "9"]);
        // The 120 is not among the arguments: it is the default when only a screenshot path is
        // given.
        Assert.Equal(("out.png", 120, 9), (options.ScreenshotPath, options.ScreenshotAfterFrames, options.ExitAfterFrames));
        Assert.Throws<ArgumentException>(() => WindowOptions.FromArguments(["--frames", "zero"]));
        Assert.Throws<ArgumentException>(() => WindowOptions.FromArguments(["--launch-missiles"]));
    }

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Drops alpha and gives a tuple, so a mismatch is reported with all three channels.
    /// </summary>
    private static (int, int, int) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

    private sealed class WindowProbe : Script
    {
        public List<bool> WindowAtUpdate { get; } = [];

        public List<bool> WindowAtDraw { get; } = [];

        protected override void OnUpdate() => WindowAtUpdate.Add(Raylib.IsWindowReady());

        protected override void OnDraw(ICanvas canvas) => WindowAtDraw.Add(Raylib.IsWindowReady());
    }

    private sealed class HurriedSteps : Script
    {
        private bool _hurried;
        /// <summary>
        /// The largest value keeps OnUpdate from recording anything until RunAsync stores the real
        /// frame number.
        /// </summary>
        private long _hurryEnded = long.MaxValue;

        public double HurriedSeconds { get; private set; }

        public int DrawsWhileHurried { get; private set; }

        public List<double> PacedSteps { get; } = [];

        /// <summary>
        /// Starts the routine without waiting for it; it goes on over later frames alongside
        /// OnUpdate and OnDraw.
        /// </summary>
        protected override void OnStart() => RunAsync().Forget();

        protected override void OnUpdate()
        {
            // Strictly later frames only: if the hurry ends in frame 22, the steps of frames 23
            // and 24 are recorded and the second one requests the quit.
            if (Engine.Clock.FrameCount > _hurryEnded)
            {
                PacedSteps.Add(Engine.Clock.Delta);
                if (PacedSteps.Count == 2)
                {
                    Engine.App.RequestQuit();
                }
            }
        }

        protected override void OnDraw(ICanvas canvas) => DrawsWhileHurried += _hurried ? 1 : 0;

        private async Ember.Tasks.Detached RunAsync()
        {
            // Past the unpaced first frame, so every step below is one the pacing would hold back.
            await Engine.Tasks.NextFrame();
            var start = Engine.Clock.Time;
            using (Engine.Pacing.Hurry())
            {
                _hurried = true;
                for (var i = 0; i < 10; i++)
                {
                    await Engine.Tasks.NextFrame();
                    await Task.Run(static () => { });
                }

                // Cleared before the hurry is released, so that no paced frame is counted as a
                // hurried draw.
                _hurried = false;
            }

            HurriedSeconds = Engine.Clock.Time - start;
            _hurryEnded = Engine.Clock.FrameCount;
        }
    }

    private sealed class Lines : Logging.ILogSink
    {
        public List<string> Warnings { get; } = [];

        public void Write(in Logging.LogEntry entry)
        {
            if (entry.Level == Logging.LogLevel.Warning)
            {
                Warnings.Add(entry.Text);
            }
        }
    }

    private sealed class QuitAt(int frame) : Script
    {
        protected override void OnUpdate()
        {
            // Tests for one exact frame, so the request is made once. Frames count from 1:
            // QuitAt(3) gives a run of three frames.
            if (Engine.Clock.FrameCount == frame)
            {
                Engine.App.RequestQuit();
            }
        }
    }
}
