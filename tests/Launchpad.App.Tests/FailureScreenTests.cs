/*
 * Draws a FailureView onto a canvas that records text instead of painting it, then checks the
 * recorded strings and positions. The input tests draw first, feed a key or a click to the engine,
 * and run the view's Update through engine.Invoke before they look at the retry count or the quit
 * flags. TextWrap is also tested directly, with a measure of its own. Each engine gets its own
 * data folder inside the test's sandbox, which Dispose removes.
 */
using Ember;
using Ember.Drawing;
using Game.Launcher;
using Launchpad.TestSupport;

namespace Launchpad.App.Tests;

/// <summary>The failure screen, drawn headless: the step, the package, the whole cause, the log path, Retry and Quit.</summary>
public sealed class FailureScreenTests : IDisposable
{
    /// <summary>
    /// Holds both hard cases for wrapping: a line break, and an address without spaces. The
    /// 64-character hash alone measures 768 at size 20 (64 * 20 * 0.6), wider than the 640 canvas,
    /// so it would have to be split inside the word.
    /// </summary>
    private const string Cause = "download of http://127.0.0.1:5080/assemblies/asm_Game.Main_1039966c56481cee08e0cc0d3d44f0fa6d005885835307004df9e77f47d9a617.bytes failed: HTTP error 404 (Not Found)\nThe download of Game.Main from the content server does not match its hash, so it is not cached.";

    private readonly TempSandbox _sandbox = new("launchpad-failure-");

    /// <summary>Keeps every text drawn, measuring like a font of fixed width.</summary>
    private sealed class RecordingCanvas : ICanvas
    {
        /// <summary>
        /// Kept in drawing order; the check of the cause relies on it to pick out the lines between
        /// two known texts.
        /// </summary>
        public List<(string Text, float X, float Y, int Size)> Texts { get; } = [];

        public int Width => 640;

        public int Height => 480;

        /// <summary>
        /// Forgets what was drawn before, so that after a redraw only the latest picture is held.
        /// </summary>
        public void Clear(Color color) => Texts.Clear();

        public void FillRect(float x, float y, float width, float height, Color color) { }

        public void StrokeRect(float x, float y, float width, float height, float thickness, Color color) { }

        public void FillCircle(float x, float y, float radius, Color color) { }

        public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) { }

        public void Text(string text, float x, float y, int size, Color color) => Texts.Add((text, x, y, size));

        /// <summary>
        /// Ten characters at size 20 measure 120. The test uses the same measure to find a text's
        /// right edge.
        /// </summary>
        public float MeasureText(string text, int size) => text.Length * size * 0.6f;
    }

    [Fact]
    public void The_screen_shows_the_step_the_package_the_whole_cause_wrapped_and_the_log_path()
    {
        using var engine = NewEngine();
        var view = new FailureView(engine, NewLauncher(engine), new LaunchFailure(LaunchStep.Package, "Game.Main", Cause), () => { });
        var canvas = new RecordingCanvas();

        view.Draw(canvas);

        var texts = canvas.Texts.Select(t => t.Text).ToList();
        Assert.Contains("The game could not be started", texts);
        Assert.Contains("Step: loading the game code, package Game.Main", texts);
        // The path may be wrapped over several texts, so they are joined and stripped of spaces
        // before the search; "Log file: " therefore reads "Logfile:".
        Assert.Contains($"Logfile:{engine.LogFilePath}", string.Concat(texts).Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("Retry (R)", texts);
        Assert.Contains("Quit (Q)", texts);

        // Every piece of the cause is on the screen, in order, and no line runs past the window.
        var causeLines = canvas.Texts.SkipWhile(t => !t.Text.StartsWith("download of", StringComparison.Ordinal)).TakeWhile(t => !t.Text.StartsWith("Log file", StringComparison.Ordinal)).ToList();
        // Wrapping may drop spaces and the line break where it splits, so both sides are compared
        // without them; a lost, doubled or reordered character still shows.
        Assert.Equal(Cause.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal), string.Concat(causeLines.Select(l => l.Text)).Replace(" ", "", StringComparison.Ordinal));
        Assert.True(causeLines.Count > 3, "the cause should wrap over several lines");
        Assert.All(canvas.Texts, t => Assert.True(t.X + canvas.MeasureText(t.Text, t.Size) <= canvas.Width, $"'{t.Text}' runs past the window"));
    }

    [Fact]
    public void Retry_and_quit_answer_their_keys_and_buttons()
    {
        using var engine = NewEngine();
        var retried = 0;
        var view = new FailureView(engine, NewLauncher(engine), new LaunchFailure(LaunchStep.VersionQuery, null, "Connection refused (127.0.0.1:1)"), () => retried++);
        view.Draw(new RecordingCanvas());

        // The pointer stays at 0, 0 with no button down, so only the key can cause the retry.
        engine.Input.Feed(0, 0, false, ['R']);
        engine.Invoke(view.Update);
        Assert.Equal(1, retried);
        Assert.False(engine.App.QuitRequested);

        // A fresh engine, so the key fed above and its input state play no part in the click.
        using var other = NewEngine();
        var quitter = new FailureView(other, NewLauncher(other), new LaunchFailure(LaunchStep.VersionQuery, null, "x"), () => retried++);
        quitter.Draw(new RecordingCanvas());
        // The click lands at x 210, y 430, which must lie inside the Quit button as the view lays
        // it out for a 640 by 480 canvas. Moving the buttons means changing this point. The
        // unchanged retry count below shows that the click did not reach Retry.
        other.Input.Feed(40 + 160 + 10, 480 - 60 + 10, true);
        other.Invoke(quitter.Update);
        Assert.True(other.App.QuitRequested);
        Assert.Equal(1, retried);
    }

    [Fact]
    public void A_quit_asked_for_while_the_screen_is_up_waits_for_the_players_choice()
    {
        using var engine = NewEngine();
        var view = new FailureView(engine, NewLauncher(engine), new LaunchFailure(LaunchStep.VersionQuery, null, "Connection refused (127.0.0.1:1)"), () => { });
        view.Draw(new RecordingCanvas());

        // What a failed version query does once its report is sent.
        engine.App.RequestQuit();
        // A request alone is not yet due while the view is up; QuitDue turns true only after the
        // player's own choice below.
        Assert.False(engine.App.QuitDue);

        engine.Input.Feed(0, 0, false, ['Q']);
        engine.Invoke(view.Update);
        Assert.True(engine.App.QuitDue);
    }

    public static TheoryData<string, float> Wrapped => new()
    {
        { "short words that wrap over a few lines of text", 60 },
        { "a https://example.com/a/very/long/address/without/any/spaces/in/it/at/all end", 100 },
        { "first line\nsecond line", 1000 },
    };

    [Theory]
    [MemberData(nameof(Wrapped))]
    public void Wrapping_keeps_every_character_in_order_and_every_line_within_the_width(string text, float width)
    {
        // Six units a character: width 60 holds 10 characters, width 100 holds 16, and at 1000
        // only the line break can split the text.
        static float Measure(string t) => t.Length * 6f;
        var lines = TextWrap.Lines(text, width, Measure);

        Assert.All(lines, l => Assert.True(Measure(l) <= width, $"'{l}' is wider than {width}"));
        Assert.Equal(text.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal), string.Concat(lines).Replace(" ", "", StringComparison.Ordinal));
        // Compares two truths: a text with a line break must give exactly two lines at width 1000.
        // For the other rows both sides are false, whatever their line count.
        Assert.Equal(text.Contains('\n', StringComparison.Ordinal), lines.Count == 2 && width == 1000);
    }

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// The random folder name keeps two engines in one test from sharing a log or other data.
    /// </summary>
    private Engine NewEngine() => new(new EngineOptions { PersistentDataPath = Path.Combine(_sandbox.Root, Guid.NewGuid().ToString("N")), LogToConsole = false });

    // Attached, never started: no frame runs, so it sends nothing.
    private static GameLauncher NewLauncher(Engine engine) => engine.World.Create("Launcher").Attach<GameLauncher>();
}
