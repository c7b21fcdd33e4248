namespace Ember.Drawing;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Black.</summary>
    public static Color Black => new(0, 0, 0);
    /// <summary>White.</summary>
    public static Color White => new(255, 255, 255);
    /// <summary>A warm red.</summary>
    public static Color Red => new(230, 41, 55);
    /// <summary>A bright green.</summary>
    public static Color Green => new(0, 200, 80);
    /// <summary>A clear blue.</summary>
    public static Color Blue => new(0, 121, 241);
    /// <summary>A golden yellow.</summary>
    public static Color Yellow => new(253, 220, 40);
    /// <summary>A middle grey.</summary>
    public static Color Gray => new(130, 130, 130);
    /// <summary>A dark, slightly blue grey.</summary>
    public static Color DarkGray => new(60, 60, 70);
    /// <summary>The near-black blue of a night sky, the screens' background.</summary>
    public static Color Night => new(20, 22, 34);
}
