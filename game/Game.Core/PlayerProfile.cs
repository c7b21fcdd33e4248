namespace Game.Core;

/// <summary>Who plays: the logged-in account, remembered in the store for the launcher's error reports.</summary>
public sealed class PlayerProfile
{
    /// <summary>The store key of the last logged-in user id.</summary>
    public const string LastUidKey = "LastUid";

    /// <summary>The store key of the last logged-in account key.</summary>
    public const string AccountKeyKey = "LoginAccountKey";

    private readonly ITextStore _store;

    /// <summary>A profile kept in <paramref name="store"/>; nobody is logged in yet.</summary>
    public PlayerProfile(ITextStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        LastUserId = store.GetText(LastUidKey, "");
    }

    /// <summary>Whether an account is logged in.</summary>
    public bool IsLoggedIn => UserId is not null;

    /// <summary>The logged-in user id.</summary>
    public string? UserId { get; private set; }

    /// <summary>The logged-in account's key.</summary>
    public string? AccountKey { get; private set; }

    /// <summary>The user id of the last login, from this start or an earlier one; empty when there was none.</summary>
    public string LastUserId { get; private set; }

    /// <summary>A short name for the screen.</summary>
    public string DisplayName => UserId is null ? "Guest" : $"Player {UserId}";

    /// <summary>Logs <paramref name="userId"/> in and stores it with <paramref name="accountKey"/>.</summary>
    /// <exception cref="ArgumentException">The user id is empty: a login without one names nobody.</exception>
    public void LogIn(string userId, string accountKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentNullException.ThrowIfNull(accountKey);
        UserId = userId;
        AccountKey = accountKey;
        LastUserId = userId;
        _store.SetText(LastUidKey, userId);
        _store.SetText(AccountKeyKey, accountKey);
    }

    /// <summary>Logs out; the stored last login stays, so later error reports still name it.</summary>
    public void LogOut()
    {
        UserId = null;
        AccountKey = null;
    }
}
