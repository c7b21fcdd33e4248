/*
 * Collects log entries as a sink and paints the newest ones along the bottom of the canvas. Write
 * and Draw share the queue under one lock, so entries may arrive from other threads. Entries are
 * kept while the overlay is hidden, so showing it reveals recent lines at once.
 */
using Ember.Drawing;
using Ember.Logging;

namespace Ember.Desktop;

/// <summary>Keeps the latest log lines for drawing over the scene.</summary>
internal sealed class LogOverlay : ILogSink
{
    private const int Capacity = 14;
    private readonly Queue<LogEntry> _lines = new();
    private readonly object _gate = new();

    public bool Visible { get; set; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            // The stack trace is never drawn, so the queue does not keep it alive.
            _lines.Enqueue(entry with { StackTrace = null });
            while (_lines.Count > Capacity)
            {
                _lines.Dequeue();
            }
        }
    }

    public void Draw(ICanvas canvas)
    {
        if (!Visible)
        {
            return;
        }

        LogEntry[] lines;
        lock (_gate)
        {
            // Copied under the lock, so that slow drawing does not hold up threads that log.
            lines = _lines.ToArray();
        }

        const int size = 14;
        // Each line takes 18 units: 3 lines on a canvas 600 high start at 600 - 54 - 12 = 534.
        var top = canvas.Height - (lines.Length * (size + 4)) - 12;
        canvas.FillRect(0, top - 6, canvas.Width, canvas.Height - top + 6, new Drawing.Color(0, 0, 0, 190));
        for (var i = 0; i < lines.Length; i++)
        {
            var color = lines[i].Level switch
            {
                LogLevel.Error => new Drawing.Color(255, 110, 110),
                LogLevel.Warning => new Drawing.Color(255, 210, 90),
                _ => new Drawing.Color(210, 210, 210),
            };
            var text = lines[i].Text.Length > 140 ? lines[i].Text[..140] + "..." : lines[i].Text;
            canvas.Text(text.ReplaceLineEndings(" "), 10, top + (i * (size + 4)), size, color);
        }
    }
}
