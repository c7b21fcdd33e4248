using Ember.Hosting;
using Raylib_cs;

namespace Ember.Desktop;

/// <summary>Runs an engine's frame loop in a native window.</summary>
/// <remarks>
/// One <see cref="Run"/> per host. The calling thread becomes the engine's main thread. The loop ends when the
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
        if (State != HostState.Idle)
        {
            throw new InvalidOperationException($"The window host is {State}; create a new host to run again.");
        }

        State = HostState.Running;
        engine.Log.AddSink(_overlay);
        try
        {
            // The first frame's update runs before the window exists, so what the start hooks set going (the first
            // request, say) goes on while the window is created, which takes long; its draw is the window's first.
            // Its step is 0: the time before it is start-up, not game time.
            engine.Update(0);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);

            // The drawing library ends the loop on Esc by default; a game uses Esc itself ("Esc closes the shop"). Only the
            // window's close button and the engine's quit request end the application.
            Raylib.SetExitKey(KeyboardKey.Null);
            var canvas = new RaylibCanvas();
            var appliedRate = int.MinValue;
            while (Frames == 0 || (!Raylib.WindowShouldClose() && !engine.App.QuitRequested))
            {
                engine.FrameTimes.BeginFrame();

                // The window's first frame is shown as soon as it is drawn, unpaced: what finished while the window
                // was being created (the first answer, say) is taken up by the next frame at once.
                if (Frames > 0 && engine.TargetFrameRate != appliedRate)
                {
                    appliedRate = engine.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(appliedRate, 0));
                }

                if (Raylib.IsKeyPressed(KeyboardKey.F1))
                {
                    _overlay.Visible = !_overlay.Visible;
                }

                if (Frames > 0)
                {
                    var mouse = Raylib.GetMousePosition();
                    engine.Input.Feed(mouse.X, mouse.Y, Raylib.IsMouseButtonPressed(MouseButton.Left), PressedKeys());
                    engine.Update(Raylib.GetFrameTime());
                }

                Raylib.BeginDrawing();
                engine.Draw(canvas);
                _overlay.Draw(canvas);
                Raylib.EndDrawing();
                Frames++;

                if (_options.ScreenshotAfterFrames is int shotAt && Frames >= shotAt)
                {
                    SaveScreenshot(_options.ScreenshotPath);
                    engine.Log.Info($"Screenshot saved to {Path.GetFullPath(_options.ScreenshotPath)} after {Frames} frames.");
                    break;
                }

                if (_options.ExitAfterFrames is int last && Frames >= last)
                {
                    break;
                }
            }

            State = HostState.Stopping;
        }
        finally
        {
            engine.Log.RemoveSink(_overlay);
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            State = HostState.Stopped;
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

    private static List<int> PressedKeys()
    {
        var keys = new List<int>();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            keys.Add(key);
        }

        return keys;
    }
}
