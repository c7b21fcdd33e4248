/*
 * Passes canvas calls on to Raylib, converting coordinates and colours to its types. It holds no
 * state of its own, and the window must be open before it is used; WindowHost calls it between
 * BeginDrawing and EndDrawing.
 */
using System.Numerics;
using Ember.Drawing;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ember.Desktop;

/// <summary>Draws on the window's back buffer; valid only between begin and end of a frame.</summary>
internal sealed class RaylibCanvas : ICanvas
{
    /// <summary>
    /// Asked of the window at each read, so a resize is seen without any notice.
    /// </summary>
    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public void Clear(Drawing.Color color) => Raylib.ClearBackground(Convert(color));

    public void FillRect(float x, float y, float width, float height, Drawing.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), Convert(color));

    public void StrokeRect(float x, float y, float width, float height, float thickness, Drawing.Color color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, width, height), thickness, Convert(color));

    public void FillCircle(float centerX, float centerY, float radius, Drawing.Color color) =>
        Raylib.DrawCircleV(new Vector2(centerX, centerY), radius, Convert(color));

    public void Line(float x1, float y1, float x2, float y2, float thickness, Drawing.Color color) =>
        Raylib.DrawLineEx(new Vector2(x1, y1), new Vector2(x2, y2), thickness, Convert(color));

    /// <summary>
    /// Raylib places this text on whole pixels; the casts drop the fraction, so 10.9 becomes 10.
    /// </summary>
    public void Text(string text, float x, float y, int size, Drawing.Color color) =>
        Raylib.DrawText(text, (int)x, (int)y, size, Convert(color));

    /// <summary>
    /// Measures with the default font that DrawText uses, so centred text fits what is drawn.
    /// </summary>
    public float MeasureText(string text, int size) => Raylib.MeasureText(text, size);

    private static RlColor Convert(Drawing.Color c) => new(c.R, c.G, c.B, c.A);
}
