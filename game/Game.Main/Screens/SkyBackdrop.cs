/*
 * Paints the backdrop from back to front: sky gradient, far stars, moon, horizon line and two rows
 * of hills. The star and hill shapes are computed once when the object is made, and each draw only
 * varies the stars' brightness with session time. The gradient covers the whole canvas, while the
 * rest is drawn in stage coordinates.
 */
using Ember.Drawing;
using Ember.Scene;
using Game.Core;
using Game.Main.Ui;

namespace Game.Main.Screens;

/// <summary>The night sky behind every scene: gradient, twinkling far stars, a moon and the hills.</summary>
internal sealed class SkyBackdrop(GameSession session) : Script
{
    private const int Bands = 40;

    private readonly (float X, float Y, float Size, float Phase)[] _far = MakeFarStars();
    private readonly Vec2[] _backHills = MakeHills(Theme.Ground - 22, 16, 0.011f, 1.3f);
    private readonly Vec2[] _frontHills = MakeHills(Theme.Ground + 4, 10, 0.019f, 0.2f);

    protected override void OnDraw(ICanvas canvas)
    {
        canvas.Clear(Theme.SkyTop);
        // The window may be larger than the stage: the sky fills it all.
        var band = canvas.Height / (float)Bands;
        for (var i = 0; i < Bands; i++)
        {
            // The extra pixel overlaps the next band, hiding seams where band heights are
            // fractional. Dividing by Bands - 1 makes the last band exactly SkyBottom.
            canvas.FillRect(0, i * band, canvas.Width, band + 1, Theme.Mix(Theme.SkyTop, Theme.SkyBottom, i / (double)(Bands - 1)));
        }

        var stage = session.Stage.Bind(canvas);
        var t = (float)session.Now;
        foreach (var (x, y, size, phase) in _far)
        {
            // Opacity stays between 0.45 and 1; a sine of 0 gives 0.725.
            var twinkle = 0.45 + (0.55 * (0.5 + (0.5 * Math.Sin((t * 1.6) + phase))));
            stage.FillCircle(x, y, size, Theme.Fade(Theme.StarCore, twinkle));
        }

        stage.FillCircle(882, 112, 52, Theme.Fade(Theme.StarCore, 0.04));
        stage.FillCircle(882, 112, 34, new Color(244, 236, 210));
        // A sky-coloured disc over the moon leaves a crescent, so it must follow the bright one.
        stage.FillCircle(896, 103, 31, Theme.Mix(Theme.SkyTop, Theme.SkyBottom, 0.2));

        stage.FillRect(0, Theme.Ground - 30, Theme.StageWidth, 2, Theme.Horizon);
        Shapes.FillPolygon(stage, _backHills, Theme.Hills);
        Shapes.FillPolygon(stage, _frontHills, Theme.HillsFront);
        stage.FillRect(0, Theme.Ground, Theme.StageWidth, 1, Theme.Fade(Theme.StarPlain, 0.25));
    }

    private static (float, float, float, float)[] MakeFarStars()
    {
        // The constant seed keeps the layout repeatable; adding or reordering draws below would
        // rearrange the stars.
        var random = new GameRandom(2024);
        var stars = new (float, float, float, float)[90];
        for (var i = 0; i < stars.Length; i++)
        {
            stars[i] = ((float)random.Range(0, Theme.StageWidth), (float)random.Range(Theme.BarHeight, Theme.Ground - 40), (float)random.Range(0.8, 2.1), (float)random.Range(0, Math.Tau));
        }

        return stars;
    }

    /// <summary>
    /// Builds a closed outline: bottom left, ridge points every 16 units, bottom right. The two
    /// waves together stay within 1.5 times height of the baseline, so height 16 strays at most 24.
    /// </summary>
    private static Vec2[] MakeHills(float baseline, float height, float frequency, float phase)
    {
        var points = new List<Vec2> { new(0, Theme.StageHeight) };
        for (var x = 0; x <= Theme.StageWidth; x += 16)
        {
            var y = baseline - (height * (MathF.Sin((x * frequency) + phase) + (0.5f * MathF.Sin((x * frequency * 2.3f) + (phase * 3)))));
            points.Add(new Vec2(x, y));
        }

        points.Add(new Vec2(Theme.StageWidth, Theme.StageHeight));
        return [.. points];
    }
}
