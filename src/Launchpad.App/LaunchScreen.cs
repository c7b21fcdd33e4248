using System.Globalization;
using Ember.Drawing;
using Ember.Scene;
using Game.Launcher;

namespace Launchpad.App;

/// <summary>What the player sees while the launcher works: the step it is on, or why the start failed (<see cref="FailureView"/>).</summary>
/// <remarks>
/// It follows the launcher's progress events, so the launcher needs to know nothing of it. One bar shows the whole
/// update by bytes (<see cref="UpdateBar"/>), read once a frame from an <see cref="IUpdateSource"/>: the launcher's
/// own count of its downloads (<see cref="LauncherUpdate"/>) unless <see cref="FollowUpdate"/> names another.
/// </remarks>
internal sealed class LaunchScreen : Script
{
    private string _step = ScreenText.Starting;
    private GameLauncher? _launcher;
    private Action? _retry;
    private FailureView? _failure;
    private ReportGrace _grace = new();
    private readonly UpdateBar _bar = new();
    private IUpdateSource? _update;

    /// <summary>Follows <paramref name="launcher"/>'s progress; <paramref name="retry"/> is what the failure screen's Retry does.</summary>
    public void Follow(GameLauncher launcher, Action retry)
    {
        _launcher = launcher;
        _retry = retry;
        launcher.Progress += Show;
        _update ??= new LauncherUpdate(launcher);
    }

    /// <summary>Reads the whole update's bytes from <paramref name="source"/> from the next frame on.</summary>
    public void FollowUpdate(IUpdateSource source) => _update = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>The grace the failure screen and the shutdown share for the reports of this session.</summary>
    public ReportGrace Grace => _grace;

    /// <summary>Shows <paramref name="failure"/> at once: a start that failed before the launcher could run.</summary>
    public void ShowFailure(LaunchFailure failure, IStartReports reports, Action retry) =>
        _failure ??= new FailureView(Engine, reports, _grace, failure, retry);

    /// <summary>Takes one progress event of the launcher; main thread only.</summary>
    public void Show(LaunchProgress progress)
    {
        switch (progress.Step)
        {
            case LaunchStep.Failed:
                var failure = _launcher?.Failure ?? new LaunchFailure(progress.FailedStep, progress.Package, progress.Detail ?? progress.Cause ?? "");
                _failure ??= new FailureView(Engine, new LauncherReports(_launcher!), _grace, failure, _retry ?? Engine.App.RequestQuit);
                break;
            case LaunchStep.Started:
                break;
            default:
                _step = progress.Step == LaunchStep.Package
                    ? string.Format(CultureInfo.CurrentCulture, progress.Download ? ScreenText.DownloadingPackage : ScreenText.LoadingPackage, progress.Package)
                    : Describe(progress.Step);
                break;
        }
    }

    protected override void OnUpdate()
    {
        _bar.Take(_update?.Read() ?? UpdateBytes.None, Engine.Clock.Time);
        _failure?.Update();
    }

    protected override void OnDraw(ICanvas canvas)
    {
        var (step, failure) = (_step, _failure);
        canvas.Clear(Color.Night);
        if (failure is not null)
        {
            failure.Draw(canvas);
            return;
        }

        var title = ScreenText.Title;
        canvas.Text(title, (canvas.Width - canvas.MeasureText(title, 48)) / 2, (canvas.Height / 2) - 90, 48, Color.White);

        var t = (float)Engine.Clock.Time;
        for (var i = 0; i < 8; i++)
        {
            var angle = (t * 3) + (i * MathF.PI / 4);
            var glow = (byte)(90 + (20 * i));
            canvas.FillCircle((canvas.Width / 2) + (MathF.Cos(angle) * 22), (canvas.Height / 2) + (MathF.Sin(angle) * 22), 4, new Color(glow, glow, 255));
        }

        canvas.Text(step, (canvas.Width - canvas.MeasureText(step, 20)) / 2, (canvas.Height / 2) + 50, 20, Color.Gray);
        DrawUpdate(canvas);
    }

    private void DrawUpdate(ICanvas canvas)
    {
        if (!_bar.Visible)
        {
            return;
        }

        const float Width = 320;
        var left = (canvas.Width - Width) / 2;
        var top = (canvas.Height / 2) + 86;
        canvas.FillRect(left, top, Width, 6, Color.DarkGray);
        canvas.FillRect(left, top, Width * _bar.Fraction, 6, Color.Blue);
        var line = _bar.Line;
        canvas.Text(line, (canvas.Width - canvas.MeasureText(line, 14)) / 2, top + 14, 14, Color.Gray);
    }

    private static string Describe(LaunchStep step) => step switch
    {
        LaunchStep.Preparing => ScreenText.Preparing,
        LaunchStep.VersionQuery => ScreenText.AskingVersion,
        LaunchStep.Metadata => ScreenText.PreparingRuntime,
        LaunchStep.Package => ScreenText.LoadingCode,
        _ => step + "...",
    };
}
