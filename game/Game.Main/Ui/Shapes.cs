using Ember.Drawing;

namespace Game.Main.Ui;

/// <summary>The game's shapes, built from the canvas's rectangles, circles and lines.</summary>
internal static class Shapes
{
    [ThreadStatic]
    private static List<float>? s_crossings;

    /// <summary>Fills a simple polygon row by row (even-odd rule).</summary>
    public static void FillPolygon(ICanvas canvas, ReadOnlySpan<Vec2> points, Color color)
    {
        if (points.Length < 3)
        {
            return;
        }

        var top = float.MaxValue;
        var bottom = float.MinValue;
        foreach (var p in points)
        {
            top = MathF.Min(top, p.Y);
            bottom = MathF.Max(bottom, p.Y);
        }

        var crossings = s_crossings ??= [];
        for (var y = MathF.Floor(top); y < bottom; y++)
        {
            var scan = y + 0.5f;
            crossings.Clear();
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var a = points[i];
                var b = points[j];
                if ((a.Y <= scan) != (b.Y <= scan))
                {
                    crossings.Add(a.X + ((scan - a.Y) / (b.Y - a.Y) * (b.X - a.X)));
                }
            }

            crossings.Sort();
            for (var k = 0; k + 1 < crossings.Count; k += 2)
            {
                canvas.FillRect(crossings[k], y, crossings[k + 1] - crossings[k], 1, color);
            }
        }
    }

    /// <summary>A five-pointed star with a soft glow, turned by <paramref name="angle"/> radians.</summary>
    public static void Star(ICanvas canvas, float x, float y, float radius, float angle, Color color, Color core, float glow = 1)
    {
        if (glow > 0)
        {
            // A pale glow: the star's own warm colour would turn brown over the purple sky.
            var halo = Theme.Mix(Theme.StarCore, color, 0.25) with { A = color.A };
            canvas.FillCircle(x, y, radius * 1.9f, Theme.Fade(halo, 0.04 * glow));
            canvas.FillCircle(x, y, radius * 1.45f, Theme.Fade(halo, 0.06 * glow));
            canvas.FillCircle(x, y, radius * 1.1f, Theme.Fade(halo, 0.08 * glow));
        }

        Span<Vec2> points = stackalloc Vec2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? radius : radius * 0.46f;
            var a = angle - (MathF.PI / 2) + (i * MathF.PI / 5);
            points[i] = new Vec2(x + (r * MathF.Cos(a)), y + (r * MathF.Sin(a)));
        }

        FillPolygon(canvas, points, color);
        canvas.FillCircle(x, y, radius * 0.28f, core);
    }

    /// <summary>A ring of <paramref name="thickness"/> around (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void Ring(ICanvas canvas, float x, float y, float radius, float thickness, Color color)
    {
        const int segments = 28;
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var b = (i + 1) * MathF.Tau / segments;
            canvas.Line(x + (radius * MathF.Cos(a)), y + (radius * MathF.Sin(a)), x + (radius * MathF.Cos(b)), y + (radius * MathF.Sin(b)), thickness, color);
        }
    }

    /// <summary>A heart centred on (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void Heart(ICanvas canvas, float x, float y, float size, Color color)
    {
        var lobe = size * 0.52f;
        canvas.FillCircle(x - (size * 0.48f), y - (size * 0.22f), lobe, color);
        canvas.FillCircle(x + (size * 0.48f), y - (size * 0.22f), lobe, color);
        Span<Vec2> tip = [new(x - (size * 0.98f), y - (size * 0.05f)), new(x + (size * 0.98f), y - (size * 0.05f)), new(x, y + (size * 1.05f))];
        FillPolygon(canvas, tip, color);
        canvas.FillCircle(x - (size * 0.55f), y - (size * 0.35f), size * 0.16f, Theme.Fade(Theme.StarCore, 0.55));
    }

    /// <summary>A coin centred on (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void Coin(ICanvas canvas, float x, float y, float radius)
    {
        canvas.FillCircle(x, y, radius, Theme.CoinRim);
        canvas.FillCircle(x, y, radius * 0.78f, Theme.Coin);
        canvas.FillRect(x - (radius * 0.12f), y - (radius * 0.45f), radius * 0.24f, radius * 0.9f, Theme.CoinRim);
    }

    /// <summary>A filled panel with a border.</summary>
    public static void Panel(ICanvas canvas, float x, float y, float width, float height, Color fill, Color line, float thickness = 2)
    {
        canvas.FillRect(x, y, width, height, fill);
        canvas.StrokeRect(x, y, width, height, thickness, line);
    }

    /// <summary>Text centred horizontally on <paramref name="centerX"/>.</summary>
    public static void CenteredText(ICanvas canvas, string text, float centerX, float y, int size, Color color) =>
        canvas.Text(text, centerX - (canvas.MeasureText(text, size) / 2), y, size, color);

    /// <summary>Text with a dark shadow below it, for titles over the sky.</summary>
    public static void ShadowText(ICanvas canvas, string text, float x, float y, int size, Color color)
    {
        var depth = MathF.Max(2, size / 15f);
        canvas.Text(text, x + depth, y + depth, size, new Color(0, 0, 0, 150));
        canvas.Text(text, x, y, size, color);
    }
}
