using Ember.Drawing;
using Ember.Logging;
using Ember.Scene;

namespace Launchpad.App;

/// <summary>What the player sees while the launcher works: the step it is on, or why the start failed.</summary>
/// <remarks>It follows the launcher through its log lines, so the launcher needs to know nothing of it.</remarks>
internal sealed class LaunchScreen : Script, ILogSink
{
    private readonly object _gate = new();
    private string _step = "Starting...";
    private string? _failure;

    protected override void OnStart() => Engine.Log.AddSink(this);

    protected override void OnDestroy() => Engine.Log.RemoveSink(this);

    public void Write(in LogEntry entry)
    {
        var text = entry.Text;
        lock (_gate)
        {
            if (entry.Level == LogLevel.Error && text.StartsWith('['))
            {
                _failure ??= FirstLine(text);
                return;
            }

            _step = Describe(text) ?? _step;
        }
    }

    protected override void OnDraw(ICanvas canvas)
    {
        string step;
        string? failure;
        lock (_gate)
        {
            (step, failure) = (_step, _failure);
        }

        canvas.Clear(Color.Night);
        var title = "Launchpad";
        canvas.Text(title, (canvas.Width - canvas.MeasureText(title, 48)) / 2, (canvas.Height / 2) - 90, 48, Color.White);

        if (failure is null)
        {
            var t = (float)Engine.Clock.Time;
            for (var i = 0; i < 8; i++)
            {
                var angle = (t * 3) + (i * MathF.PI / 4);
                var glow = (byte)(90 + (20 * i));
                canvas.FillCircle((canvas.Width / 2) + (MathF.Cos(angle) * 22), (canvas.Height / 2) + (MathF.Sin(angle) * 22), 4, new Color(glow, glow, 255));
            }

            canvas.Text(step, (canvas.Width - canvas.MeasureText(step, 20)) / 2, (canvas.Height / 2) + 50, 20, Color.Gray);
            DrawTransfer(canvas);
            return;
        }

        const string Headline = "The game could not be started";
        canvas.Text(Headline, (canvas.Width - canvas.MeasureText(Headline, 24)) / 2, (canvas.Height / 2) - 10, 24, Color.Red);
        var detail = failure.Length > 110 ? failure[..110] + "..." : failure;
        canvas.Text(detail, (canvas.Width - canvas.MeasureText(detail, 16)) / 2, (canvas.Height / 2) + 30, 16, Color.Gray);
        const string Hint = "The log file in the application's data folder has the details.";
        canvas.Text(Hint, (canvas.Width - canvas.MeasureText(Hint, 16)) / 2, (canvas.Height / 2) + 60, 16, Color.Gray);
    }

    private void DrawTransfer(ICanvas canvas)
    {
        var transfer = Engine.Web.Running.FirstOrDefault(r => r.ExpectedBytes > 0);
        if (transfer is null)
        {
            return;
        }

        const float Width = 320;
        var left = (canvas.Width - Width) / 2;
        var top = (canvas.Height / 2) + 86;
        canvas.FillRect(left, top, Width, 6, Color.DarkGray);
        canvas.FillRect(left, top, Width * (float)transfer.Progress, 6, Color.Blue);
        var amount = $"{transfer.ReceivedBytes / 1024} of {transfer.ExpectedBytes / 1024} KiB";
        canvas.Text(amount, (canvas.Width - canvas.MeasureText(amount, 14)) / 2, top + 14, 14, Color.Gray);
    }

    private static string? Describe(string line) => line switch
    {
        _ when line.StartsWith("[getVersion] request", StringComparison.Ordinal) => "Asking the platform server for the game version...",
        _ when line.StartsWith("[LoadMetadata]", StringComparison.Ordinal) || line.StartsWith("metadata:", StringComparison.Ordinal) => "Preparing the runtime...",
        _ when line.StartsWith("[LoadAssemblyAsync] url: ", StringComparison.Ordinal) => $"Downloading {PackageOf(line)}...",
        _ when line.StartsWith("[LoadAssemblyAsync] path: ", StringComparison.Ordinal) => $"Loading {PackageOf(line)}...",
        _ => null,
    };

    private static string PackageOf(string line)
    {
        var file = Path.GetFileName(line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..]);
        return file.StartsWith("asm_", StringComparison.Ordinal) ? file[4..].Split('_')[0] : file.Split('_')[0];
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
