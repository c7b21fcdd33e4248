/*
 * Holds a labelled stage rectangle, tests points against it and paints it. Points given to
 * Contains, Hit and Draw must be in the same stage coordinates as X and Y. Draw keeps nothing
 * between calls, so a change of position, label or Enabled shows at the next draw or hit test.
 */
using Ember.Drawing;

namespace Game.Main.Ui;

/// <summary>How a button looks.</summary>
internal enum ButtonStyle
{
    Normal,
    Accent,
}

/// <summary>A clickable labelled rectangle of the stage.</summary>
internal sealed class Button(float x, float y, float width, float height, string label, ButtonStyle style = ButtonStyle.Normal)
{
    public float X { get; set; } = x;

    public float Y { get; set; } = y;

    public float Width { get; set; } = width;

    public float Height { get; } = height;

    public string Label { get; set; } = label;

    public bool Enabled { get; set; } = true;

    public ButtonStyle Style { get; } = style;

    public int TextSize { get; init; } = 20;

    public float CenterX => X + (Width / 2);

    public float CenterY => Y + (Height / 2);

    /// <summary>Whether the stage point lies on the button.</summary>
    public bool Contains(Vec2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>Whether a click at the stage point presses the button.</summary>
    public bool Hit(Vec2 point) => Enabled && Contains(point);

    public void Draw(ICanvas canvas, Vec2 pointer)
    {
        var hover = Enabled && Contains(pointer);
        // The disabled arm comes first and so wins over the style: a disabled Accent button gets
        // ButtonOff and dim text.
        var (fill, text) = (Style, Enabled) switch
        {
            (_, false) => (Theme.ButtonOff, Theme.TextDim),
            (ButtonStyle.Accent, _) => (hover ? Theme.AccentHover : Theme.Accent, Theme.TextDark),
            _ => (hover ? Theme.ButtonHover : Theme.Button, Theme.Text),
        };
        // Painted before the fill, which then covers all but the lowest 3 units of this shadow.
        canvas.FillRect(X, Y + 3, Width, Height, new Color(0, 0, 0, 90));
        canvas.FillRect(X, Y, Width, Height, fill);
        canvas.FillRect(X, Y, Width, 2, Theme.Fade(Theme.StarCore, Enabled ? 0.25 : 0.08));
        if (Style == ButtonStyle.Normal)
        {
            canvas.StrokeRect(X, Y, Width, Height, 1, Enabled ? Theme.ButtonLine : Theme.ButtonOff);
        }

        var textWidth = canvas.MeasureText(Label, TextSize);
        // With X 100, Width 200 and a label 60 wide, the text starts at 200 - 30 = 170.
        canvas.Text(Label, CenterX - (textWidth / 2), CenterY - (TextSize / 2f), TextSize, text);
    }
}
