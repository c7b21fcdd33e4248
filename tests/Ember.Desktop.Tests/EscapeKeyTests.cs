using System.Runtime.InteropServices;
using Ember.Scene;
using Raylib_cs;
using Launchpad.TestSupport;

// The drawing library keeps one window per process: window tests never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ember.Desktop.Tests;

/// <summary>Esc is the game's key: a press reaches the scripts and never ends the application.</summary>
public sealed class EscapeKeyTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("ember-escape-");

    /// <summary>Presses Esc through the X server's test extension at one frame and notes whether a later frame saw it.</summary>
    private sealed class EscapePresser(int atFrame) : Script
    {
        public bool Seen { get; private set; }

        protected override void OnUpdate()
        {
            Seen |= Engine.Input.KeyPressed((int)KeyboardKey.Escape);
            if (Engine.Clock.FrameCount == atFrame)
            {
                // Other test processes may share the display: the key goes to the window under the pointer, so point at this one.
                var at = Raylib.GetWindowPosition();
                FakeKeys.Press("Escape", (int)at.X + 20, (int)at.Y + 20);
            }
        }
    }

    [KeyPressFact]
    public void Escape_reaches_the_game_and_does_not_end_the_loop()
    {
        using var engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Root, LogToConsole = false, LogToFile = false });
        var presser = engine.World.Create("presser").Attach(new EscapePresser(atFrame: 5));
        var host = new WindowHost(new WindowOptions { Width = 160, Height = 120, ExitAfterFrames = 40 });

        host.Run(engine);

        Assert.True(presser.Seen, "the Esc press never reached the window");
        Assert.Equal(40, host.Frames);
    }

    public void Dispose() => _sandbox.Dispose();

    /// <summary>A window test that presses keys; skipped, with the reason, where the display cannot fake them.</summary>
    private sealed class KeyPressFactAttribute : FactAttribute
    {
        public KeyPressFactAttribute()
        {
            Skip = FakeKeys.Unavailable;
        }
    }

    /// <summary>Key presses sent to the focused window through the X test extension.</summary>
    private static class FakeKeys
    {
        public static string? Unavailable =>
            !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                ? "No X display: run the tests under xvfb-run -a (as ./test.sh does)."
                : NativeLibrary.TryLoad("libXtst.so.6", out var lib) && NativeLibrary.TryLoad("libX11.so.6", out var x11) && Free(lib, x11)
                    ? null
                    : "pressing keys needs libXtst6 (apt-get install libxtst6)";

        public static void Press(string key, int x, int y)
        {
            var display = XOpenDisplay(null);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                XSetInputFocus(display, PointerRoot, PointerRoot, 0);
                XTestFakeMotionEvent(display, -1, x, y, 0);
                var code = XKeysymToKeycode(display, XStringToKeysym(key));
                XTestFakeKeyEvent(display, code, true, 0);
                XTestFakeKeyEvent(display, code, false, 0);
                XFlush(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        private static bool Free(IntPtr a, IntPtr b)
        {
            NativeLibrary.Free(a);
            NativeLibrary.Free(b);
            return true;
        }

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string? name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern ulong XStringToKeysym(string name);

        [DllImport("libX11.so.6")]
        private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);

        // The focus follows the pointer.
        private const int PointerRoot = 1;

        [DllImport("libX11.so.6")]
        private static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
    }
}
