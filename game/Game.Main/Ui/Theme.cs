/*
 * Defines the palette and stage measures that the drawing code shares, with two helpers that
 * derive further colours. Fade scales only the alpha, while Mix blends all four channels; both
 * return a new colour and leave the palette as it is.
 */
using Ember.Drawing;

namespace Game.Main.Ui;

/// <summary>The colours and sizes of Star Catch: a night sky with warm stars.</summary>
internal static class Theme
{
    /// <summary>
    /// StageCanvas reports these as its own size and centres that area on the window's canvas.
    /// </summary>
    public const int StageWidth = 960;
    public const int StageHeight = 600;
    public const int BarHeight = 56;
    public const int Ground = 560;

    public static readonly Color SkyTop = new(12, 16, 40);
    public static readonly Color SkyBottom = new(48, 30, 84);
    public static readonly Color Hills = new(24, 18, 44);
    public static readonly Color HillsFront = new(16, 12, 30);
    public static readonly Color Horizon = new(120, 90, 200, 90);

    public static readonly Color Text = new(238, 240, 255);
    public static readonly Color TextDim = new(150, 158, 205);
    public static readonly Color TextDark = new(34, 24, 10);

    public static readonly Color Bar = new(8, 10, 26, 225);
    public static readonly Color BarLine = new(92, 100, 190, 160);
    public static readonly Color Panel = new(22, 24, 52, 245);
    public static readonly Color PanelLine = new(110, 120, 220);
    public static readonly Color Shade = new(4, 4, 14, 150);

    public static readonly Color Button = new(56, 66, 132);
    public static readonly Color ButtonHover = new(80, 94, 176);
    /// <summary>
    /// Button.Draw uses this for both the fill and the border of a disabled Normal button, so the
    /// border disappears into the fill.
    /// </summary>
    public static readonly Color ButtonOff = new(38, 42, 72);
    public static readonly Color ButtonLine = new(120, 132, 230);
    public static readonly Color Accent = new(255, 190, 64);
    public static readonly Color AccentHover = new(255, 212, 110);

    public static readonly Color StarPlain = new(255, 222, 96);
    public static readonly Color StarGold = new(255, 150, 36);
    /// <summary>
    /// Buttons, hearts and star glows take their highlights from this too, so changing it alters
    /// more than stars.
    /// </summary>
    public static readonly Color StarCore = new(255, 250, 220);
    public static readonly Color Heart = new(255, 86, 128);
    public static readonly Color Coin = new(255, 200, 60);
    public static readonly Color CoinRim = new(200, 130, 20);

    public static readonly Color Good = new(120, 230, 150);
    public static readonly Color Bad = new(255, 96, 96);

    /// <summary><paramref name="color"/> with its alpha scaled by <paramref name="k"/> (0 to 1).</summary>
    public static Color Fade(Color color, double k) => color with { A = (byte)Math.Clamp(color.A * k, 0, 255) };

    /// <summary>The colour between <paramref name="a"/> and <paramref name="b"/> at <paramref name="t"/> (0 to 1).</summary>
    public static Color Mix(Color a, Color b, double t)
    {
        // Keeps each blended channel between its two ends, which the byte cast in Lerp relies on.
        t = Math.Clamp(t, 0, 1);
        return new Color(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));
    }

    /// <summary>
    /// The difference is taken as an int, so a falling channel works: 200 to 100 at 0.25 gives 200
    /// - 25 = 175.
    /// </summary>
    private static byte Lerp(byte a, byte b, double t) => (byte)Math.Round(a + ((b - a) * t));
}
