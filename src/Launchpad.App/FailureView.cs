using Ember;
using Ember.Drawing;
using Ember.Tasks;
using Game.Launcher;

namespace Launchpad.App;

/// <summary>The failure screen: which step and package failed, the whole cause, where the log is, and Retry or Quit.</summary>
/// <remarks>
/// The screen holds the application's quit until the player chooses: a failed version query asks for the quit as soon
/// as its report is sent, which on a good network is before a single frame could show why. Retry and Quit first let
/// the error reports in flight reach the log service (a few seconds at most), so the studio hears of the failure; the
/// screen stays up meanwhile. Keys: R retries, Q quits.
/// </remarks>
internal sealed class FailureView
{
    private const int KeyR = 'R';
    private const int KeyQ = 'Q';
    private static readonly Color s_button = new(40, 48, 72);

    private readonly Engine _engine;
    private readonly GameLauncher _launcher;
    private readonly Action _retry;
    private (float Width, float Height, int Size, List<string> Cause, List<string> Log)? _layout;
    private Area _retryButton;
    private Area _quitButton;
    private readonly IDisposable _quitHold;
    private string? _leaving;

    public FailureView(Engine engine, GameLauncher launcher, LaunchFailure failure, Action retry)
    {
        _engine = engine;
        _launcher = launcher;
        _retry = retry;
        Failure = failure;
        _quitHold = engine.App.HoldQuit();
    }

    public LaunchFailure Failure { get; }

    /// <summary>What the screen says about the step that failed.</summary>
    public static string StepText(LaunchFailure failure) => failure.Step switch
    {
        LaunchStep.Preparing => "Step: preparing the launcher (its build settings)",
        LaunchStep.VersionQuery => "Step: asking the platform server for the game version",
        LaunchStep.Metadata => "Step: preparing the runtime (the metadata bundle)",
        LaunchStep.Package => $"Step: loading the game code, package {failure.Package}",
        _ => $"Step: {failure.Step}",
    };

    /// <summary>Takes a click on a button, or its key.</summary>
    public void Update()
    {
        if (_leaving is not null)
        {
            return;
        }

        var input = _engine.Input;
        if (input.KeyPressed(KeyR) || (input.PointerPressed && _retryButton.Contains(input.PointerX, input.PointerY)))
        {
            LeaveAsync("Retrying", _retry).Forget();
        }
        else if (input.KeyPressed(KeyQ) || (input.PointerPressed && _quitButton.Contains(input.PointerX, input.PointerY)))
        {
            LeaveAsync("Quitting", _engine.App.RequestQuit).Forget();
        }
    }

    public void Draw(ICanvas canvas)
    {
        const float Margin = 40;
        var y = 28f;
        canvas.Text("Launchpad", Margin, y, 32, Color.White);
        y += 46;
        canvas.Text("The game could not be started", Margin, y, 24, Color.Red);
        y += 36;
        canvas.Text(StepText(Failure), Margin, y, 18, Color.White);
        y += 30;

        var (_, _, size, cause, log) = Layout(canvas, Margin, y);
        foreach (var line in cause)
        {
            canvas.Text(line, Margin, y, size, Color.Gray);
            y += size + 4;
        }

        y += 10;
        foreach (var line in log)
        {
            canvas.Text(line, Margin, y, 14, Color.Gray);
            y += 18;
        }

        var status = _leaving is not null
            ? $"{_leaving}: sending the error report first..."
            : _launcher.ReportsInFlight > 0 ? "Sending the error report..." : "";
        canvas.Text(status, Margin, canvas.Height - 60 - 24, 14, Color.Gray);

        _retryButton = new Area(Margin, canvas.Height - 60, 140, 40);
        _quitButton = new Area(Margin + 160, canvas.Height - 60, 140, 40);
        DrawButton(canvas, _retryButton, "Retry (R)");
        DrawButton(canvas, _quitButton, "Quit (Q)");
    }

    // The whole cause, wrapped; a smaller font when it is long, and a cut only when even the smallest cannot hold it.
    // Laid out once per window size: measuring text every frame would cost more than drawing it.
    private (float Width, float Height, int Size, List<string> Cause, List<string> Log) Layout(ICanvas canvas, float margin, float top)
    {
        if (_layout is { } known && known.Width == canvas.Width && known.Height == canvas.Height)
        {
            return known;
        }

        var width = canvas.Width - (2 * margin);
        var logText = _engine.LogFilePath is { } path ? "Log file: " + path : "No log file: the data folder cannot be written.";
        var log = TextWrap.Lines(logText, width, t => canvas.MeasureText(t, 14));
        var room = canvas.Height - top - 10 - (log.Count * 18) - (60 + 24 + 10);
        var size = 10;
        List<string> lines = [];
        foreach (var candidate in new[] { 16, 14, 12, 10 })
        {
            size = candidate;
            lines = TextWrap.Lines(Failure.Cause, width, t => canvas.MeasureText(t, candidate));
            if (lines.Count * (candidate + 4) <= room)
            {
                break;
            }
        }

        var fits = Math.Max(1, (int)(room / (size + 4)));
        if (lines.Count > fits)
        {
            lines = [.. lines.Take(fits - 1), "... the rest is in the log file."];
        }

        _layout = (canvas.Width, canvas.Height, size, lines, log);
        return _layout.Value;
    }

    private static void DrawButton(ICanvas canvas, Area area, string label)
    {
        canvas.FillRect(area.X, area.Y, area.Width, area.Height, s_button);
        canvas.StrokeRect(area.X, area.Y, area.Width, area.Height, 2, Color.Gray);
        canvas.Text(label, area.X + ((area.Width - canvas.MeasureText(label, 18)) / 2), area.Y + 11, 18, Color.White);
    }

    private async Detached LeaveAsync(string what, Action then)
    {
        _leaving = what;
        await _launcher.ReportsSentAsync(GameLauncher.ReportGraceSeconds);
        _quitHold.Dispose();
        then();
    }

    private readonly record struct Area(float X, float Y, float Width, float Height)
    {
        public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;
    }
}
