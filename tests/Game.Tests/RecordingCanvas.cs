/*
 * Stands in for a real drawing surface so that tests can read which texts were drawn and where;
 * shapes are ignored.
 */
using Ember.Drawing;

namespace Game.Tests;

/// <summary>A canvas that keeps the texts drawn on it, with where they went.</summary>
internal sealed class RecordingCanvas(int width = 960, int height = 600) : ICanvas
{
    public List<(string Text, float X, float Y)> Texts { get; } = [];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>
    /// Drops the texts recorded so far, so the list holds only those drawn since the last Clear.
    /// </summary>
    public void Clear(Color color) => Texts.Clear();

    public void FillRect(float x, float y, float width, float height, Color color) { }

    public void StrokeRect(float x, float y, float width, float height, float thickness, Color color) { }

    public void FillCircle(float centerX, float centerY, float radius, Color color) { }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) { }

    public void Text(string text, float x, float y, int size, Color color) => Texts.Add((text, x, y));

    /// <summary>
    /// A fixed estimate without a font: four characters at size 20 measure 48.
    /// </summary>
    public float MeasureText(string text, int size) => text.Length * size * 0.6f;
}
