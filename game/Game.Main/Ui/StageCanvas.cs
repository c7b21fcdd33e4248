/*
 * Shifts drawing calls by Offset, so callers work in stage coordinates whatever the size of the
 * canvas behind. Bind sets both the target and the offset and has to come before a frame's
 * drawing; ToStage undoes the same shift for pointer positions. Sizes and thicknesses pass through
 * unscaled.
 */
using Ember.Drawing;

namespace Game.Main.Ui;

/// <summary>The game's fixed 960x600 stage, centred on whatever canvas the window gives.</summary>
internal sealed class StageCanvas : ICanvas
{
    /// <summary>
    /// Gives calls made before the first Bind a target; Offset is (0, 0) until then.
    /// </summary>
    private ICanvas _inner = new NullCanvas(Theme.StageWidth, Theme.StageHeight);

    /// <summary>Where the stage's top-left corner lies on the canvas.</summary>
    public Vec2 Offset { get; private set; }

    public int Width => Theme.StageWidth;

    public int Height => Theme.StageHeight;

    /// <summary>Points the stage at this frame's canvas.</summary>
    public StageCanvas Bind(ICanvas canvas)
    {
        _inner = canvas;
        // A 1280x720 canvas gives (160, 60). A canvas smaller than the stage gives 0 instead of a
        // negative offset, so the top-left corner stays in view.
        Offset = new Vec2(MathF.Max(0, (canvas.Width - Theme.StageWidth) / 2f), MathF.Max(0, (canvas.Height - Theme.StageHeight) / 2f));
        return this;
    }

    /// <summary>A canvas point in stage coordinates.</summary>
    public Vec2 ToStage(float x, float y) => new(x - Offset.X, y - Offset.Y);

    /// <summary>
    /// Not limited to the stage: the margins around it are cleared too.
    /// </summary>
    public void Clear(Color color) => _inner.Clear(color);

    public void FillRect(float x, float y, float width, float height, Color color) => _inner.FillRect(x + Offset.X, y + Offset.Y, width, height, color);

    public void StrokeRect(float x, float y, float width, float height, float thickness, Color color) =>
        _inner.StrokeRect(x + Offset.X, y + Offset.Y, width, height, thickness, color);

    public void FillCircle(float centerX, float centerY, float radius, Color color) => _inner.FillCircle(centerX + Offset.X, centerY + Offset.Y, radius, color);

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) =>
        _inner.Line(x1 + Offset.X, y1 + Offset.Y, x2 + Offset.X, y2 + Offset.Y, thickness, color);

    public void Text(string text, float x, float y, int size, Color color) => _inner.Text(text, x + Offset.X, y + Offset.Y, size, color);

    public float MeasureText(string text, int size) => _inner.MeasureText(text, size);
}
