namespace Game.Core;

/// <summary>What a falling thing is worth when caught.</summary>
public enum StarKind
{
    /// <summary>An ordinary star: points; letting it land costs a life.</summary>
    Plain = 0,

    /// <summary>A rarer, faster star: more points and a coin; landing costs nothing.</summary>
    Gold = 1,

    /// <summary>A heart: gives a life back; landing costs nothing.</summary>
    Heart = 2,
}

/// <summary>One falling star of a round.</summary>
public sealed class Star
{
    internal Star(int id, StarKind kind, double x, double y, double radius, double speed, double swayAmplitude, double swayPhase)
    {
        Id = id;
        Kind = kind;
        BaseX = x;
        X = x + (swayAmplitude * Math.Sin(swayPhase));
        Y = y;
        Radius = radius;
        Speed = speed;
        SwayAmplitude = swayAmplitude;
        SwayPhase = swayPhase;
    }

    /// <summary>Number of the star within its round, counting from 1.</summary>
    public int Id { get; }

    /// <summary>What the star is worth.</summary>
    public StarKind Kind { get; }

    /// <summary>Horizontal centre in field pixels.</summary>
    public double X { get; private set; }

    /// <summary>Vertical centre in field pixels, growing downwards.</summary>
    public double Y { get; private set; }

    /// <summary>Radius of the star's body; clicks a little outside it still count.</summary>
    public double Radius { get; }

    /// <summary>Falling speed in pixels per second.</summary>
    public double Speed { get; }

    /// <summary>Seconds since the star appeared.</summary>
    public double Age { get; private set; }

    internal double BaseX { get; }

    internal double SwayAmplitude { get; }

    internal double SwayPhase { get; }

    internal void Advance(double seconds)
    {
        Age += seconds;
        Y += Speed * seconds;
        X = BaseX + (SwayAmplitude * Math.Sin(SwayPhase + (Age * 1.7)));
    }
}
