using Ember.Hosting;
using Raylib_cs;

namespace Ember.Desktop;

/// <summary>Runs an engine's frame loop in a native window.</summary>
/// <remarks>
/// One <see cref="Run(Engine)"/> per host. The calling thread becomes the engine's main thread. The loop ends when the
/// window is closed, the engine asks to quit, or a frame limit of the options is reached (no key ends it); the window is always
/// closed on the way out.
/// </remarks>
public sealed class WindowHost
{
    private readonly WindowOptions _options;
    private readonly LogOverlay _overlay = new();

    /// <summary>Creates a host that will open a window as <paramref name="options"/> say.</summary>
    public WindowHost(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        _overlay.Visible = _options.ShowLogOverlay;
    }

    /// <summary>Where the host is in its life.</summary>
    public HostState State { get; private set; } = HostState.Idle;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Opens the window and runs frames until the loop ends.</summary>
    public void Run(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Run([engine]);
    }

    /// <summary>Runs engines one after another in one window, each until it asks to quit.</summary>
    /// <remarks>
    /// A restart of an application in the same process keeps its window: it does not move, flicker or lose focus, and
    /// a display that resets once its last window is gone is never asked for a new one. The next engine is taken only
    /// while the window is open and no frame limit is reached. The window is closed before the sequence is disposed,
    /// so what a sequence does after its last engine (letting reports arrive, say) never holds a dead window on screen.
    /// </remarks>
    public void Run(IEnumerable<Engine> engines)
    {
        ArgumentNullException.ThrowIfNull(engines);
        if (State != HostState.Idle)
        {
            throw new InvalidOperationException($"The window host is {State}; create a new host to run again.");
        }

        if (Display.Missing() is { } missing)
        {
            throw new InvalidOperationException(missing + " Check Display.Missing() before running a window, or run under xvfb-run -a.");
        }

        State = HostState.Running;
        var sessions = engines.GetEnumerator();
        try
        {
            Engine? last = null;
            while (sessions.MoveNext())
            {
                last = sessions.Current;
                if (!RunFrames(last))
                {
                    break;
                }
            }

            // Whoever asked for a picture should hear that there is none, not find an old file.
            if (_options.ScreenshotAfterFrames is int shotAt && Frames < shotAt)
            {
                last?.Log.Warning($"No screenshot was saved: the window ran {Frames} frames, fewer than the {shotAt} before the screenshot.");
            }

            State = HostState.Stopping;
        }
        finally
        {
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            sessions.Dispose();
            State = HostState.Stopped;
        }
    }

    // Runs one engine's frames; true when the engine asked to quit and the window may take another.
    private bool RunFrames(Engine engine)
    {
        engine.Log.AddSink(_overlay);
        try
        {
            // The first frame's update runs before the window exists, so what the start hooks set going (the first
            // request, say) goes on while the window is created, which takes long; its draw is the window's first.
            // Its step is 0: the time before it is start-up, not game time.
            engine.Update(0);
            if (!Raylib.IsWindowReady())
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
                Raylib.InitWindow(_options.Width, _options.Height, _options.Title);

                // The drawing library ends the loop on Esc by default; a game uses Esc itself ("Esc closes the shop").
                // Only the window's close button and the engine's quit request end the application.
                Raylib.SetExitKey(KeyboardKey.Null);
                Raylib.SetTargetFPS(0);

                // The first frame's draw can take a while (fonts, shaders); until it shows, show the application's colour.
                Raylib.BeginDrawing();
                var c = _options.Background;
                Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
                Raylib.EndDrawing();
            }

            var canvas = new RaylibCanvas();
            var input = new InputLatch();
            var previousStart = Raylib.GetTime();
            for (var frame = 0L; frame == 0 || (!Raylib.WindowShouldClose() && !engine.App.QuitDue); frame++)
            {
                engine.FrameTimes.BeginFrame();
                var frameStart = Raylib.GetTime();
                var step = frameStart - previousStart;
                previousStart = frameStart;
                var (clicked, keys) = input.Take();
                if (keys.Contains((int)KeyboardKey.F1))
                {
                    _overlay.Visible = !_overlay.Visible;
                }

                if (frame > 0)
                {
                    var mouse = Raylib.GetMousePosition();
                    engine.Input.Feed(mouse.X, mouse.Y, clicked, keys);
                    // From the start of the last frame to this one's, its wait included.
                    engine.Update(step);
                }

                Raylib.BeginDrawing();
                engine.Draw(canvas);
                _overlay.Draw(canvas);

                // The drawing library's own pacing is off: it reads input once per frame, after its wait, and a click
                // whose press and release both fall in one wait is lost. The wait here reads input every few
                // milliseconds instead. An engine's first frame is shown as soon as it is drawn, unpaced: what finished
                // while the window was being created (the first answer, say) is taken up by the next frame at once.
                // Hurried frames end their wait as soon as work for the next frame is due.
                Raylib.EndDrawing();
                input.Read();
                if (frame > 0)
                {
                    WaitOutFrame(engine, frameStart, engine.Pacing.IsHurried, input);
                }

                Frames++;

                if (_options.ScreenshotAfterFrames is int shotAt && Frames >= shotAt)
                {
                    SaveScreenshot(_options.ScreenshotPath);
                    engine.Log.Info($"Screenshot saved to {Path.GetFullPath(_options.ScreenshotPath)} after {Frames} frames.");
                    return false;
                }

                if (_options.ExitAfterFrames is int last && Frames >= last)
                {
                    return false;
                }
            }

            return !Raylib.WindowShouldClose();
        }
        finally
        {
            engine.Log.RemoveSink(_overlay);
        }
    }

    // Until the frame period is over, or (hurried) work for the next frame is due; asleep, not spinning, and reading
    // input between naps so that a short click is seen.
    private static void WaitOutFrame(Engine engine, double frameStart, bool hurried, InputLatch input)
    {
        if (engine.TargetFrameRate <= 0)
        {
            return;
        }

        const double InputPeriod = 0.004;
        var end = frameStart + (1.0 / engine.TargetFrameRate);
        for (var left = end - Raylib.GetTime(); left > 0 && !(hurried && engine.HasWorkDue); left = end - Raylib.GetTime())
        {
            engine.Queue.WaitForWork(TimeSpan.FromSeconds(Math.Min(left, InputPeriod)));
            Raylib.PollInputEvents();
            input.Read();
        }
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException($"The screenshot could not be written to {full}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // What the window's input brought since the last frame began: a press seen at any read counts, and every key
    // pressed; the drawing library forgets both at its next read.
    private sealed class InputLatch
    {
        private readonly List<int> _keys = [];
        private bool _clicked;

        public void Read()
        {
            _clicked |= Raylib.IsMouseButtonPressed(MouseButton.Left);
            for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            {
                _keys.Add(key);
            }
        }

        public (bool Clicked, List<int> Keys) Take()
        {
            var taken = (_clicked, _keys.ToList());
            _clicked = false;
            _keys.Clear();
            return taken;
        }
    }
}
