namespace Game.Core;

/// <summary>What a click did.</summary>
public enum CatchOutcome
{
    /// <summary>The round is over or the click was outside the field; nothing changed.</summary>
    Ignored = 0,

    /// <summary>A star was caught.</summary>
    Caught = 1,

    /// <summary>The click hit no star; the combo is lost.</summary>
    Whiff = 2,
}

/// <summary>The answer of <see cref="StarRound.Click"/>.</summary>
/// <param name="Outcome">What the click did.</param>
/// <param name="Star">The star caught, if any.</param>
/// <param name="Points">Points gained, multiplier included.</param>
/// <param name="Coins">Coins gained.</param>
/// <param name="Lives">Lives gained.</param>
public readonly record struct CatchResult(CatchOutcome Outcome, Star? Star, int Points, int Coins, int Lives);

/// <summary>Something that happened while a round ran, for the screen to show.</summary>
public enum RoundEventKind
{
    /// <summary>A star appeared.</summary>
    Spawned = 0,

    /// <summary>A star landed; a plain one cost a life.</summary>
    Landed = 1,

    /// <summary>The last life was lost.</summary>
    Over = 2,
}

/// <summary>One event of <see cref="StarRound.Step"/>.</summary>
/// <param name="Kind">What happened.</param>
/// <param name="Star">The star concerned; null for <see cref="RoundEventKind.Over"/>.</param>
/// <param name="CostLife">Whether a life was lost by it.</param>
public readonly record struct RoundEvent(RoundEventKind Kind, Star? Star, bool CostLife);
