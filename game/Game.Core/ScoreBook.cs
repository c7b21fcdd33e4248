namespace Game.Core;

/// <summary>The best score, kept in the store, and the last round's score.</summary>
public sealed class ScoreBook
{
    /// <summary>The store key of the best score.</summary>
    public const string BestScoreKey = "StarCatch.BestScore";

    private readonly ITextStore _store;

    /// <summary>Reads the best score from <paramref name="store"/>.</summary>
    public ScoreBook(ITextStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        Best = StoredNumber.Read(store, BestScoreKey);
    }

    /// <summary>The best score ever stored.</summary>
    public int Best { get; private set; }

    /// <summary>The score of the last finished round, or null before the first.</summary>
    public int? Last { get; private set; }

    /// <summary>Records a finished round's score; returns whether it is a new best (and stores it then).</summary>
    public bool Record(int score)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        Last = score;
        if (score <= Best)
        {
            return false;
        }

        Best = score;
        StoredNumber.Write(_store, BestScoreKey, score);
        return true;
    }
}
