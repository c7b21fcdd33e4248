/*
 * Holds a colour as four bytes compared by value; the constructor makes it opaque (A = 255) unless
 * told otherwise, while default(Color) has alpha 0.
 */
namespace Ember.Drawing;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color Black => new(0, 0, 0);
    public static Color White => new(255, 255, 255);
    public static Color Red => new(230, 41, 55);
    public static Color Green => new(0, 200, 80);
    public static Color Blue => new(0, 121, 241);
    public static Color Yellow => new(253, 220, 40);
    public static Color Gray => new(130, 130, 130);
    public static Color DarkGray => new(60, 60, 70);
    public static Color Night => new(20, 22, 34);
}
