using Ember.Drawing;
using Ember.Scene;

namespace Zelk.SimulatedHost;

/// <summary>Draws the simulated device's sheets over the game and takes the player's keys and clicks for them.</summary>
/// <remarks>
/// Its entity is made before the game's, so its update reads the input first: while a sheet is up, it takes the
/// frame's presses and the game sees none. Keys: 1 to 9 choose, Up/Down or Tab move, Enter chooses, Esc cancels;
/// F5 resets the device, F6 switches rewarded ads between fill and no fill.
/// </remarks>
public sealed class DeviceScreen : Script
{
    /// <summary>The key that wipes the device's state (the host's key numbering).</summary>
    public const int ResetKey = 294;

    /// <summary>The key that switches ad loads between fill and no fill.</summary>
    public const int NoFillKey = 295;

    private const int Enter = 257;
    private const int Escape = 256;
    private const int Tab = 258;
    private const int Down = 264;
    private const int Up = 265;
    private const float ButtonHeight = 38;

    private static readonly Color s_shade = new(0, 0, 0, 170);
    private static readonly Color s_panel = new(244, 245, 250);
    private static readonly Color s_ink = new(30, 32, 44);
    private static readonly Color s_dim = new(100, 104, 120);
    private static readonly Color s_button = new(226, 229, 238);

    private readonly Queue<DeviceSheet> _sheets = new();
    private readonly List<(float X, float Y, float W, float H)> _buttons = [];
    private int _focus;
    private (string Text, double Until)? _notice;

    /// <summary>What the reset key and the no-fill key do; set by the device.</summary>
    internal Action? OnReset { get; set; }

    internal Action? OnNoFill { get; set; }

    /// <summary>The sheet on screen, or null.</summary>
    public DeviceSheet? Current => _sheets.Count > 0 ? _sheets.Peek() : null;

    /// <summary>Where the current sheet's panel was drawn last, for tests that read its pixels.</summary>
    public (float X, float Y, float Width, float Height) PanelArea { get; private set; }

    /// <summary>Puts <paramref name="sheet"/> up, after those already waiting.</summary>
    public void Show(DeviceSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        _sheets.Enqueue(sheet);
        Engine.Log.Info($"[SimulatedDevice] {sheet.Kind} sheet: {sheet.Title}");
    }

    /// <summary>Shows a short line at the top for two seconds.</summary>
    public void Notice(string text) => _notice = (text, Engine.Clock.Time + 2);

    /// <summary>Chooses the choice at <paramref name="index"/> of the current sheet, as a click on it would.</summary>
    public void Choose(int index)
    {
        if (Current is not { } sheet || index < 0 || index >= sheet.Choices.Count || !sheet.Choices[index].Enabled())
        {
            return;
        }

        _sheets.Dequeue();
        _focus = 0;
        var choice = sheet.Choices[index];
        Engine.Log.Info($"[SimulatedDevice] {sheet.Kind}: {choice.Label} -> {choice.Answer}");
        choice.Choose();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.KeyPressed(ResetKey))
        {
            OnReset?.Invoke();
        }

        if (input.KeyPressed(NoFillKey))
        {
            OnNoFill?.Invoke();
        }

        if (Current is not { } sheet)
        {
            return;
        }

        for (var i = 0; i < _buttons.Count; i++)
        {
            var (x, y, w, h) = _buttons[i];
            if (input.PointerX >= x && input.PointerX <= x + w && input.PointerY >= y && input.PointerY <= y + h)
            {
                _focus = i;
                if (input.PointerPressed)
                {
                    input.Consume();
                    Choose(i);
                    return;
                }
            }
        }

        var count = sheet.Choices.Count;
        var chosen = -1;
        for (var i = 0; i < Math.Min(count, 9); i++)
        {
            chosen = input.KeyPressed('1' + i) ? i : chosen;
        }

        if (input.KeyPressed(Down) || input.KeyPressed(Tab))
        {
            _focus = (_focus + 1) % count;
        }
        else if (input.KeyPressed(Up))
        {
            _focus = (_focus + count - 1) % count;
        }
        else if (input.KeyPressed(Enter))
        {
            chosen = _focus;
        }
        else if (input.KeyPressed(Escape))
        {
            chosen = sheet.Choices.ToList().FindIndex(c => c.IsCancel);
        }

        // The sheet is modal: nothing of this frame's input reaches the game.
        input.Consume();
        if (chosen >= 0)
        {
            Choose(chosen);
        }
    }

    /// <inheritdoc />
    protected override void OnDrawOver(ICanvas canvas)
    {
        if (_notice is { } notice && Engine.Clock.Time < notice.Until)
        {
            var width = canvas.MeasureText(notice.Text, 16) + 24;
            canvas.FillRect((canvas.Width - width) / 2, 8, width, 28, s_ink);
            canvas.Text(notice.Text, (canvas.Width - width) / 2 + 12, 14, 16, Color.White);
        }

        _buttons.Clear();
        if (Current is not { } sheet)
        {
            return;
        }

        // The focus never rests on a choice that cannot be taken (an ad's reward before its end).
        if (!sheet.Choices[Math.Min(_focus, sheet.Choices.Count - 1)].Enabled())
        {
            _focus = Math.Max(0, sheet.Choices.ToList().FindIndex(c => c.Enabled()));
        }

        var lines = sheet.Lines();
        var panelWidth = Math.Min(560f, canvas.Width - 40f);
        var panelHeight = 64 + (lines.Count * 22) + 12 + (sheet.Choices.Count * (ButtonHeight + 8)) + 56;
        var left = (canvas.Width - panelWidth) / 2;
        var top = Math.Max(10, (canvas.Height - panelHeight) / 2);
        PanelArea = (left, top, panelWidth, panelHeight);

        canvas.FillRect(0, 0, canvas.Width, canvas.Height, s_shade);
        canvas.FillRect(left, top, panelWidth, panelHeight, s_panel);
        canvas.FillRect(left, top, panelWidth, 6, sheet.Accent);
        canvas.Text(sheet.Title, left + 20, top + 22, 22, s_ink);
        var y = top + 60;
        foreach (var line in lines)
        {
            canvas.Text(Fit(canvas, line, panelWidth - 40, 16), left + 20, y, 16, s_dim);
            y += 22;
        }

        y += 12;
        for (var i = 0; i < sheet.Choices.Count; i++)
        {
            var choice = sheet.Choices[i];
            var enabled = choice.Enabled();
            var focused = i == _focus;
            canvas.FillRect(left + 20, y, panelWidth - 40, ButtonHeight, focused && enabled ? sheet.Accent : s_button);
            var label = $"{i + 1}  {choice.Label}";
            canvas.Text(Fit(canvas, label, panelWidth - 64, 18), left + 32, y + 10, 18, !enabled ? s_dim : focused ? Color.White : s_ink);
            _buttons.Add((left + 20, y, panelWidth - 40, ButtonHeight));
            y += ButtonHeight + 8;
        }

        var focus = sheet.Choices[Math.Min(_focus, sheet.Choices.Count - 1)];
        canvas.Text(Fit(canvas, "Bridge answer: " + focus.Answer, panelWidth - 40, 14), left + 20, y + 6, 14, s_dim);
        canvas.Text("Simulated device  |  F5 resets it  |  F6 ad fill on/off", left + 20, y + 28, 12, s_dim);
    }

    private static string Fit(ICanvas canvas, string text, float width, int size)
    {
        if (canvas.MeasureText(text, size) <= width)
        {
            return text;
        }

        var keep = text.Length;
        while (keep > 1 && canvas.MeasureText(text[..keep] + "...", size) > width)
        {
            keep--;
        }

        return text[..keep] + "...";
    }
}
