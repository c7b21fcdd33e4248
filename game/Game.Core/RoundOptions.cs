namespace Game.Core;

/// <summary>The field and the tuning of one round.</summary>
public sealed record RoundOptions
{
    /// <summary>Width of the field in pixels.</summary>
    public double FieldWidth { get; init; } = 960;

    /// <summary>Where stars appear: the top edge of the field.</summary>
    public double FieldTop { get; init; } = 64;

    /// <summary>The ground: a star whose top passes it has landed.</summary>
    public double FieldBottom { get; init; } = 560;

    /// <summary>Lives at the start of a round.</summary>
    public int Lives { get; init; } = 3;

    /// <summary>Most lives a player can hold; hearts add none beyond it.</summary>
    public int MaxLives { get; init; } = 5;

    /// <summary>How far outside a star's body a click still catches it, in pixels.</summary>
    public double ClickTolerance { get; init; } = 8;

    /// <summary>Checks the options and says which one is wrong.</summary>
    public void Validate()
    {
        if (!(FieldWidth >= 100) || !double.IsFinite(FieldWidth))
        {
            throw new ArgumentOutOfRangeException(nameof(FieldWidth), FieldWidth, "The field must be at least 100 pixels wide.");
        }

        if (!double.IsFinite(FieldTop) || !double.IsFinite(FieldBottom) || FieldBottom - FieldTop < 100)
        {
            throw new ArgumentOutOfRangeException(nameof(FieldBottom), FieldBottom, $"The field must be at least 100 pixels high (top {FieldTop}).");
        }

        if (Lives < 1 || MaxLives < Lives)
        {
            throw new ArgumentOutOfRangeException(nameof(Lives), Lives, $"Lives must be at least 1 and at most MaxLives ({MaxLives}).");
        }
    }
}
