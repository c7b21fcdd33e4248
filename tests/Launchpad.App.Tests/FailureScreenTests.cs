/*
 * Exercises the player's failure screen without a window: a canvas that records texts instead of
 * painting them lets the tests read what a player would see. The usual path is to draw a
 * FailureView, feed a key or a click to the engine's input, run the view's Update through
 * Engine.Invoke, and then look at the next drawing or at the engine's quit state. Other tests call
 * the helpers behind the screen directly, for the wording, the log message, the line wrapping and
 * the report grace. DataFolderTests takes the longer way through PlayerProgram.ComposeScene and a
 * headless host, and borrows the same recording canvas.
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
    /// Built to strain the layout: two lines, an address with no blank to break at, and a long hash
    /// that the screen is expected to shorten.
    /// </summary>
    private const string Cause = "download of http://127.0.0.1:5080/assemblies/asm_Game.Main_1039966c56481cee08e0cc0d3d44f0fa6d005885835307004df9e77f47d9a617.bytes failed: HTTP error 404 (Not Found)\nThe download of Game.Main from the content server does not match its hash, so it is not cached.";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a sandbox of its
    /// own, removed again through Dispose.
    /// </summary>
    private readonly TempSandbox _sandbox = new("launchpad-failure-");

    /// <summary>Keeps every text drawn, measuring like a font of fixed width.</summary>
    internal sealed class RecordingCanvas : ICanvas
    {
        /// <summary>
        /// Position and size are kept beside the text so that a test can measure it again and work
        /// out where its right edge falls.
        /// </summary>
        public List<(string Text, float X, float Y, int Size)> Texts { get; } = [];

        /// <summary>The texts drawn since the last clear, joined.</summary>
        public string All => string.Join(' ', Texts.Select(t => t.Text));

        public int Width => 640;

        public int Height => 480;

        /// <summary>
        /// Emptying the list here makes it hold one frame when the drawing code clears first. A
        /// test that calls a view's Draw twice has to clear in between, or it reads the texts of
        /// both drawings.
        /// </summary>
        public void Clear(Color color) => Texts.Clear();

        public void FillRect(float x, float y, float width, float height, Color color) { }

        public void StrokeRect(float x, float y, float width, float height, float thickness, Color color) { }

        public void FillCircle(float x, float y, float radius, Color color) { }

        public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) { }

        public void Text(string text, float x, float y, int size, Color color) => Texts.Add((text, x, y, size));

        /// <summary>
        /// Width grows evenly with length and size: ten characters at size 20 measure 10 * 20 * 0.6
        /// = 120 of the canvas's 640.
        /// </summary>
        public float MeasureText(string text, int size) => text.Length * size * 0.6f;
    }

    /// <summary>
    /// Draws the same view twice, closed and then opened with D. The first drawing must hide the
    /// address and the step from the player; the second must show them.
    /// </summary>
    [Fact]
    public void The_screen_leads_with_a_sentence_for_the_player_and_D_opens_the_step_the_cause_and_the_log_path()
    {
        using var engine = NewEngine();
        var view = new FailureView(engine, NewLauncher(engine), new LaunchFailure(LaunchStep.Package, "Game.Main", Cause), () => { });
        var canvas = new RecordingCanvas();

        view.Draw(canvas);
        var texts = canvas.Texts.Select(t => t.Text).ToList();
        Assert.Contains("The game could not be started", texts);
        // The sentences may be wrapped over several drawn texts, so they are searched for in the
        // texts joined by blanks, which restores the blank lost at a line's end.
        Assert.Contains(ScreenText.Damaged, string.Join(' ', texts), StringComparison.Ordinal);
        Assert.Contains(ScreenText.DamagedHelp, string.Join(' ', texts), StringComparison.Ordinal);
        Assert.Contains("Details (D)", texts);
        Assert.DoesNotContain(texts, t => t.Contains("127.0.0.1", StringComparison.Ordinal) || t.StartsWith("Step:", StringComparison.Ordinal));

        // Feed just hands the key to the input; the view reacts when its Update runs, here inside
        // Engine.Invoke instead of a frame.
        engine.Input.Feed(0, 0, false, ['D']);
        engine.Invoke(view.Update);
        canvas.Clear(Color.Black);
        view.Draw(canvas);
        texts = canvas.Texts.Select(t => t.Text).ToList();
        Assert.Contains("Step: loading the game code, package Game.Main", texts);
        // A long path can be broken at any character, so the pieces are joined with nothing
        // between them and blanks are dropped before the comparison.
        Assert.Contains($"Logfile:{engine.LogFilePath}", string.Concat(texts).Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("Retry (R)", texts);
        Assert.Contains("Quit (Q)", texts);

        // Every piece of the cause is there, in order, the hash shortened; no line runs past the window.
        var shown = string.Concat(texts).Replace(" ", "", StringComparison.Ordinal);
        Assert.Contains("HTTPerror404(NotFound)", shown, StringComparison.Ordinal);
        Assert.Contains("doesnotmatchitshash,soitisnotcached.", shown, StringComparison.Ordinal);
        // Twelve digits of the hash stay, followed by three dots, which is enough to find the file
        // again.
        Assert.Contains("asm_Game.Main_1039966c5648...", shown, StringComparison.Ordinal);
        Assert.All(canvas.Texts, t => Assert.True(t.X + canvas.MeasureText(t.Text, t.Size) <= canvas.Width, $"'{t.Text}' runs past the window"));
    }

    /// <summary>
    /// The step alone does not decide the sentence: LaunchStep.Package appears here with a lost
    /// connection, a damaged download, a full disk and failing game code. The text of the cause
    /// tells them apart, so rewording an error message elsewhere can move it to another sentence.
    /// </summary>
    public static TheoryData<LaunchStep, string, string> Kinds => new()
    {
        { LaunchStep.VersionQuery, "Connection refused (127.0.0.1:23080)", ScreenText.NoConnection },
        { LaunchStep.Package, "the body stopped for 30 s", ScreenText.NoConnection },
        { LaunchStep.VersionQuery, "HTTP error 503 (Service Unavailable)", ScreenText.ServerDown },
        { LaunchStep.Package, "The download of Game.Main from the content server does not match its hash, so it is not cached.", ScreenText.Damaged },
        { LaunchStep.Package, "IOException: No space left on device", ScreenText.StorageFull },
        { LaunchStep.Preparing, "The data folder /x/Player cannot be created: Read-only file system", ScreenText.StorageUnwritable },
        { LaunchStep.Package, "TargetInvocationException: StartGame threw: NullReferenceException", ScreenText.CodeFailed },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_failure_has_its_own_sentence(LaunchStep step, string cause, string sentence) =>
        Assert.Equal(sentence, FailureWords.Of(new LaunchFailure(step, "Game.Main", cause)).Sentence);

    [Fact]
    public void A_servers_markup_is_shown_as_its_text_without_tags_escapes_or_endless_lines()
    {
        // A typical error page of a web server, with line breaks between the tags, followed by 600
        // characters without a blank, so that a limit on the line length has something to act on.
        var body = "HTTP error 404 (Not Found): <html>\r\n<head><title>404 Not Found</title></head>\r\n<body><center><h1>404 Not Found</h1></center><hr><center>nginx</center></body></html>" + new string('x', 600);

        var plain = FailureWords.Plain(body);

        Assert.DoesNotContain("<", plain, StringComparison.Ordinal);
        Assert.DoesNotContain("\\r\\n", plain, StringComparison.Ordinal);
        Assert.Contains("404 Not Found", plain, StringComparison.Ordinal);
        // The run of 600 characters would exceed this bound if it were passed through as it came.
        Assert.All(plain.Split('\n'), line => Assert.True(line.Length <= 243, line));
    }

    [Fact]
    public void Without_a_log_file_the_screen_says_which_of_the_folder_and_the_file_cannot_be_written()
    {
        var folder = Path.Combine(_sandbox.Root, "data");
        // A directory takes the log file's name, so the file cannot be opened although the folder
        // around it can be written. That separates this case from a data folder that is itself
        // unwritable.
        Directory.CreateDirectory(Path.Combine(folder, Ember.EngineOptions.LogFileName));
        using var engine = new Engine(new EngineOptions { PersistentDataPath = folder, LogToConsole = false });

        Assert.Null(engine.LogFilePath);
        Assert.Contains("the data folder itself can", FailureView.LogText(engine), StringComparison.Ordinal);
    }

    [Fact]
    public void The_report_grace_is_one_bound_for_the_screen_and_the_shutdown_together()
    {
        // The fake clock moves just when told to, so the remaining time can be compared exactly:
        // the full grace before the advance and zero after it, with no real waiting.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var grace = new ReportGrace(clock);

        Assert.Equal(GameLauncher.ReportGraceSeconds, grace.Left());
        clock.Advance(TimeSpan.FromSeconds(GameLauncher.ReportGraceSeconds));

        // What the screen's Quit waited is not waited again at shutdown.
        Assert.Equal(0, grace.Left());
    }

    [Fact]
    public void Retry_and_quit_answer_their_keys_and_buttons()
    {
        using var engine = NewEngine();
        var retried = 0;
        // The callback counts the retries, which shows both that R calls it once and, further
        // down, that the click on Quit does not call it.
        var view = new FailureView(engine, NewLauncher(engine), new LaunchFailure(LaunchStep.VersionQuery, null, "Connection refused (127.0.0.1:1)"), () => retried++);
        view.Draw(new RecordingCanvas());

        engine.Input.Feed(0, 0, false, ['R']);
        engine.Invoke(view.Update);
        Assert.Equal(1, retried);
        Assert.False(engine.App.QuitRequested);

        // The quit half uses a second engine, so that nothing left from the first one's input or
        // quit state can influence it.
        using var other = NewEngine();
        var quitter = new FailureView(other, NewLauncher(other), new LaunchFailure(LaunchStep.VersionQuery, null, "x"), () => retried++);
        quitter.Draw(new RecordingCanvas());
        // The click lands at x = 210, y = 430 on the 640 by 480 canvas, ten units inside the Quit
        // button's left and top edges. Moving or resizing the buttons means changing these numbers
        // too.
        other.Input.Feed(40 + 160 + 10, 480 - 60 + 10, true);
        other.Invoke(quitter.Update);
        Assert.True(other.App.QuitRequested);
        Assert.Equal(1, retried);
    }

    /// <summary>
    /// QuitRequested and QuitDue differ here: with the failure view up, a request from the program
    /// is held back, and QuitDue turns true after the player presses Q.
    /// </summary>
    [Fact]
    public void A_quit_asked_for_while_the_screen_is_up_waits_for_the_players_choice()
    {
        using var engine = NewEngine();
        var view = new FailureView(engine, NewLauncher(engine), new LaunchFailure(LaunchStep.VersionQuery, null, "Connection refused (127.0.0.1:1)"), () => { });
        view.Draw(new RecordingCanvas());

        // What a failed version query does once its report is sent.
        engine.App.RequestQuit();
        Assert.False(engine.App.QuitDue);

        engine.Input.Feed(0, 0, false, ['Q']);
        engine.Invoke(view.Update);
        Assert.True(engine.App.QuitDue);
    }

    /// <summary>
    /// At six units per character the widths allow 10, 16 and 166 characters. The first case breaks
    /// between words, the second has an address longer than a line that must be split inside, and
    /// the third breaks at its newline alone.
    /// </summary>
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
        static float Measure(string t) => t.Length * 6f;
        var lines = TextWrap.Lines(text, width, Measure);

        Assert.All(lines, l => Assert.True(Measure(l) <= width, $"'{l}' is wider than {width}"));
        // Wrapping may drop the blanks and newlines at which it breaks, so both sides are compared
        // without them; any other character that is lost, doubled or moved makes the test fail.
        Assert.Equal(text.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal), string.Concat(lines).Replace(" ", "", StringComparison.Ordinal));
        // For the text with a newline this demands exactly two lines. For the other two both sides
        // are false, as their width is not 1000.
        Assert.Equal(text.Contains('\n', StringComparison.Ordinal), lines.Count == 2 && width == 1000);
    }

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// A fresh folder name per call keeps two engines in one test from sharing a data folder and
    /// its log file.
    /// </summary>
    private Engine NewEngine() => new(new EngineOptions { PersistentDataPath = Path.Combine(_sandbox.Root, Guid.NewGuid().ToString("N")), LogToConsole = false });

    // Attached, never started: no frame runs, so it sends nothing.
    private static GameLauncher NewLauncher(Engine engine) => engine.World.Create("Launcher").Attach<GameLauncher>();
}

/// <summary>A data folder that cannot be made: the failure screen at once, a report, and exit code 1, not "Starting..." for ever.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("launchpad-datafolder-");

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Runs the real composition of the scene rather than a view built by hand, so it also covers
    /// the way from the failed folder to the screen and to the exit code.
    /// </summary>
    [Fact]
    public void A_data_folder_that_cannot_be_created_shows_the_failure_screen_reports_and_ends_with_1()
    {
        // A file where the folder's parent should be: no user, root included, can make the folder.
        var blocker = Path.Combine(_sandbox.Root, "Launchpad");
        File.WriteAllText(blocker, "");
        using var engine = new Engine(new EngineOptions { PersistentDataPath = Path.Combine(blocker, "Player"), LogToConsole = false });
        var canvas = new FailureScreenTests.RecordingCanvas();
        var host = new Ember.Hosting.HeadlessHost(engine) { Canvas = canvas };

        using var start = PlayerProgram.ComposeScene(engine);
        // A few frames give the composed scene the chance to update and draw itself onto the
        // recording canvas.
        host.Step(3);

        // No launcher exists in this case, so the screen, its buttons and the exit code have to
        // work without one.
        Assert.Null(start.Launcher);
        Assert.Equal(1, start.ExitCode);
        Assert.Contains(ScreenText.StorageUnwritable, canvas.All, StringComparison.Ordinal);
        Assert.Contains("Retry (R)", canvas.All, StringComparison.Ordinal);

        engine.Input.Feed(0, 0, false, ['Q']);
        // The quit need not be due in the same frame as the key, so frames run until it is; the
        // timeout turns a quit that never comes into a failed assertion instead of a hang.
        Assert.True(host.RunUntil(() => engine.App.QuitDue, timeout: TimeSpan.FromSeconds(30)));
    }
}
