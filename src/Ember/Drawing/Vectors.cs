namespace Ember.Drawing;

/// <summary>A 2D vector of floats.</summary>
public readonly record struct Vec2(float X, float Y)
{
    /// <summary>The component-wise sum.</summary>
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    /// <summary>The component-wise difference.</summary>
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    /// <summary>The vector scaled by <paramref name="k"/>.</summary>
    public static Vec2 operator *(Vec2 a, float k) => new(a.X * k, a.Y * k);
}

/// <summary>A 3D vector of floats.</summary>
public readonly record struct Vec3(float X, float Y, float Z)
{
    /// <summary>The component-wise sum.</summary>
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    /// <summary>The component-wise difference.</summary>
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
}

/// <summary>A 2D vector of ints, for grid and pixel positions.</summary>
public readonly record struct Vec2i(int X, int Y);

/// <summary>A 3D vector of ints.</summary>
public readonly record struct Vec3i(int X, int Y, int Z);
