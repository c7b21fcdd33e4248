namespace Game.Core;

/// <summary>The player's coins, kept in the store.</summary>
public sealed class Wallet
{
    /// <summary>The store key of the coin balance.</summary>
    public const string CoinsKey = "StarCatch.Coins";

    private readonly ITextStore _store;

    /// <summary>Reads the balance from <paramref name="store"/>.</summary>
    public Wallet(ITextStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        Coins = StoredNumber.Read(store, CoinsKey);
    }

    /// <summary>Coins held.</summary>
    public int Coins { get; private set; }

    /// <summary>Adds <paramref name="amount"/> coins.</summary>
    public void Credit(int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        // Saturate rather than wrap: a huge balance must never turn negative.
        Coins = (int)Math.Min((long)Coins + amount, int.MaxValue);
        StoredNumber.Write(_store, CoinsKey, Coins);
    }

    /// <summary>Takes <paramref name="amount"/> coins if the balance covers them; returns whether it did.</summary>
    public bool TrySpend(int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        if (amount > Coins)
        {
            return false;
        }

        Coins -= amount;
        StoredNumber.Write(_store, CoinsKey, Coins);
        return true;
    }
}
