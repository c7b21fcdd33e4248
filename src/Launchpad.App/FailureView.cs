using System.Globalization;
using Ember;
using Ember.Drawing;
using Ember.Tasks;
using Game.Launcher;

namespace Launchpad.App;

/// <summary>The failure screen: what went wrong in a player's words and what to do, the details on demand, Retry or Quit.</summary>
/// <remarks>
/// The screen holds the application's quit until the player chooses: a failed version query asks for the quit as soon
/// as its report is sent, which on a good network is before a single frame could show why. Retry and Quit first let
/// the error reports in flight reach the log service, within the one grace of <see cref="ReportGrace"/>, so the studio
/// hears of the failure; the screen stays up meanwhile. Keys: R retries, Q quits, D opens or closes the details
/// (the step, the package, the cause as plain text, and where the log is).
/// </remarks>
internal sealed class FailureView
{
    private const int KeyR = 'R';
    private const int KeyQ = 'Q';
    private const int KeyD = 'D';
    private static readonly Color s_button = new(40, 48, 72);

    private readonly Engine _engine;
    private readonly IStartReports _reports;
    private readonly ReportGrace _grace;
    private readonly Action _retry;
    private readonly IDisposable _quitHold;
    private (float Width, float Height, bool Details, int Size, List<string> Lines)? _layout;
    private Area _retryButton;
    private Area _quitButton;
    private Area _detailsButton;
    private string? _leaving;

    public FailureView(Engine engine, GameLauncher launcher, LaunchFailure failure, Action retry)
        : this(engine, new LauncherReports(launcher), new ReportGrace(), failure, retry)
    {
    }

    public FailureView(Engine engine, IStartReports reports, ReportGrace grace, LaunchFailure failure, Action retry)
    {
        _engine = engine;
        _reports = reports;
        _grace = grace;
        _retry = retry;
        Failure = failure;
        _quitHold = engine.App.HoldQuit();
    }

    public LaunchFailure Failure { get; }

    /// <summary>Whether the details are open.</summary>
    public bool DetailsOpen { get; private set; }

    /// <summary>What the screen says about the step that failed.</summary>
    public static string StepText(LaunchFailure failure) => failure.Step switch
    {
        LaunchStep.Preparing => ScreenText.StepPreparing,
        LaunchStep.VersionQuery => ScreenText.StepVersion,
        LaunchStep.Metadata => ScreenText.StepMetadata,
        LaunchStep.Package => Format(ScreenText.StepPackage, failure.Package),
        _ => $"Step: {failure.Step}",
    };

    /// <summary>What the screen says about the log: where it is, or truly why there is none.</summary>
    public static string LogText(Engine engine)
    {
        if (engine.LogFilePath is { } path)
        {
            return Format(ScreenText.LogFile, path);
        }

        if (!engine.Options.LogToFile)
        {
            return ScreenText.NoLogNotAsked;
        }

        var folder = engine.Options.PersistentDataPath;
        return CanWrite(folder) ? Format(ScreenText.NoLogFile, Path.Combine(folder, EngineOptions.LogFileName)) : Format(ScreenText.NoLogFolder, folder);
    }

    /// <summary>Takes a click on a button, or its key.</summary>
    public void Update()
    {
        if (_leaving is not null)
        {
            return;
        }

        var input = _engine.Input;
        bool Chosen(int key, Area button) => input.KeyPressed(key) || (input.PointerPressed && button.Contains(input.PointerX, input.PointerY));
        if (Chosen(KeyD, _detailsButton))
        {
            DetailsOpen = !DetailsOpen;
        }
        else if (Chosen(KeyR, _retryButton))
        {
            LeaveAsync(ScreenText.LeavingRetry, _retry).Forget();
        }
        else if (Chosen(KeyQ, _quitButton))
        {
            LeaveAsync(ScreenText.LeavingQuit, _engine.App.RequestQuit).Forget();
        }
    }

    public void Draw(ICanvas canvas)
    {
        const float Margin = 40;
        var y = 28f;
        canvas.Text(ScreenText.Title, Margin, y, 32, Color.White);
        y += 46;
        canvas.Text(ScreenText.Failed, Margin, y, 24, Color.Red);
        y += 40;

        var (_, _, _, size, lines) = Layout(canvas, Margin, y);
        foreach (var line in lines)
        {
            canvas.Text(line, Margin, y, size, line.Length > 0 && y < 200 && !DetailsOpen ? Color.White : Color.Gray);
            y += size + 6;
        }

        var status = _leaving ?? (_reports.InFlight > 0 ? ScreenText.Sending : "");
        canvas.Text(status, Margin, canvas.Height - 60 - 24, 14, Color.Gray);

        _retryButton = new Area(Margin, canvas.Height - 60, 140, 40);
        _quitButton = new Area(Margin + 160, canvas.Height - 60, 140, 40);
        _detailsButton = new Area(Margin + 320, canvas.Height - 60, 200, 40);
        DrawButton(canvas, _retryButton, ScreenText.Retry);
        DrawButton(canvas, _quitButton, ScreenText.Quit);
        DrawButton(canvas, _detailsButton, DetailsOpen ? ScreenText.HideDetails : ScreenText.ShowDetails);
    }

    // The sentence and the advice; with the details open, the step, the cause as plain text and the log, wrapped, in a
    // smaller font when long, and cut only when even the smallest cannot hold them. Laid out once per window size and
    // state: measuring text every frame would cost more than drawing it.
    private (float Width, float Height, bool Details, int Size, List<string> Lines) Layout(ICanvas canvas, float margin, float top)
    {
        if (_layout is { } known && known.Width == canvas.Width && known.Height == canvas.Height && known.Details == DetailsOpen)
        {
            return known;
        }

        var width = canvas.Width - (2 * margin);
        var (sentence, help) = FailureWords.Of(Failure);
        var text = sentence + "\n" + help;
        if (DetailsOpen)
        {
            text += "\n\n" + StepText(Failure) + "\n" + FailureWords.Plain(Failure.Cause) + "\n\n" + LogText(_engine);
        }

        var room = canvas.Height - top - (60 + 24 + 10);
        var size = 10;
        List<string> lines = [];
        foreach (var candidate in DetailsOpen ? [16, 14, 12, 10] : new[] { 20, 16 })
        {
            size = candidate;
            lines = TextWrap.Lines(text, width, t => canvas.MeasureText(t, candidate));
            if (lines.Count * (candidate + 6) <= room)
            {
                break;
            }
        }

        var fits = Math.Max(1, (int)(room / (size + 6)));
        if (lines.Count > fits)
        {
            lines = [.. lines.Take(fits - 1), ScreenText.RestInLog];
        }

        _layout = (canvas.Width, canvas.Height, DetailsOpen, size, lines);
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
        await _reports.SentAsync(_grace.Left());
        _quitHold.Dispose();
        then();
    }

    private static string Format(string text, object? value) => string.Format(CultureInfo.CurrentCulture, text, value);

    private static bool CanWrite(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}.tmp");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private readonly record struct Area(float X, float Y, float Width, float Height)
    {
        public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;
    }
}
