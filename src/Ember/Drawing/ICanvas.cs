namespace Ember.Drawing;

/// <summary>What draw hooks paint on: the window's back buffer, or nothing on a headless host.</summary>
/// <remarks>Coordinates are pixels from the top-left corner.</remarks>
public interface ICanvas
{
    /// <summary>Width of the drawing area in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the drawing area in pixels.</summary>
    int Height { get; }

    /// <summary>Fills the whole area.</summary>
    void Clear(Color color);

    /// <summary>Fills an axis-aligned rectangle.</summary>
    void FillRect(float x, float y, float width, float height, Color color);

    /// <summary>Outlines an axis-aligned rectangle.</summary>
    void StrokeRect(float x, float y, float width, float height, float thickness, Color color);

    /// <summary>Fills a circle.</summary>
    void FillCircle(float centerX, float centerY, float radius, Color color);

    /// <summary>Draws a straight line.</summary>
    void Line(float x1, float y1, float x2, float y2, float thickness, Color color);

    /// <summary>Draws a line of text with its top-left corner at (x, y).</summary>
    void Text(string text, float x, float y, int size, Color color);

    /// <summary>The width in pixels that <see cref="Text"/> would take.</summary>
    float MeasureText(string text, int size);
}

/// <summary>A canvas that draws nothing and measures text by a fixed advance, for headless hosts.</summary>
public sealed class NullCanvas(int width = 1280, int height = 720) : ICanvas
{
    /// <inheritdoc />
    public int Width { get; } = width;

    /// <inheritdoc />
    public int Height { get; } = height;

    /// <inheritdoc />
    public void Clear(Color color) { }

    /// <inheritdoc />
    public void FillRect(float x, float y, float width, float height, Color color) { }

    /// <inheritdoc />
    public void StrokeRect(float x, float y, float width, float height, float thickness, Color color) { }

    /// <inheritdoc />
    public void FillCircle(float centerX, float centerY, float radius, Color color) { }

    /// <inheritdoc />
    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) { }

    /// <inheritdoc />
    public void Text(string text, float x, float y, int size, Color color) { }

    /// <inheritdoc />
    public float MeasureText(string text, int size) => text.Length * size * 0.6f;
}
