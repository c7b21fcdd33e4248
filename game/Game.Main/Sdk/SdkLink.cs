using Game.Core;

namespace Game.Main.Sdk;

/// <summary>The game's link to the native SDKs: consent first, then account, store, ads and customer service.</summary>
/// <remarks>
/// Every call goes through the bridges' public facades; answers arrive later, on the main thread, through the
/// callbacks set in <see cref="Start"/>. A facade call that throws (no SDK host in this build, or a host failure)
/// turns its feature off with a warning; the game plays on without it. A call left without an answer shows as
/// waiting, and after <see cref="AnswerSeconds"/> the button is usable again; a late answer is still taken.
/// </remarks>
internal sealed class SdkLink
{
    /// <summary>Engine seconds after which an unanswered login, logout or ad gives its button back.</summary>
    public const double AnswerSeconds = 20;

    private readonly GameSession _session;
    private readonly PrivacyLink _privacy = new();
    private readonly AccountLink _account;
    private readonly StoreLink _store;
    private readonly AdsLink _ads;
    private readonly ServiceLink _service;

    public SdkLink(GameSession session)
    {
        _session = session;
        _account = new AccountLink(session);
        _store = new StoreLink(session, _account);
        _ads = new AdsLink(session);
        _service = new ServiceLink(session);
        _privacy.Answered += OnConsent;
        _account.Started += _store.OnAccountStarted;
        _account.LoggedIn += _service.OnLoggedIn;
    }

    public SdkState Privacy => _privacy.State;

    public SdkState Account => _account.State;

    public SdkState Ads => _ads.State;

    /// <summary>A short line about consent and the SDKs for the bottom of the screen.</summary>
    public string StatusLine => Privacy switch
    {
        SdkState.Offline => "SDKs offline: playing without account, store and ads",
        SdkState.Waiting => "Waiting for privacy consent...",
        SdkState.Declined => "Privacy consent declined: account, store and ads are off",
        _ when Account == SdkState.Waiting => "Starting the account service...",
        _ => "",
    };

    /// <summary>Sets the game's callbacks on the facades and asks for privacy consent; the SDKs start once it is given.</summary>
    public void Start()
    {
        var ok = SdkGuard.Run(_session.Engine.Log, "privacy consent", () =>
        {
            _privacy.SetCallbacks();
            _account.SetCallbacks();
            _store.SetCallbacks();
            _ads.SetCallbacks();
            PrivacyLink.Ask();
        });
        if (!ok)
        {
            _privacy.GoOffline();
            _account.Stop(SdkState.Offline);
            _ads.Stop(SdkState.Offline);
            _session.Shop.MarkFailed("The SDKs are offline.");
        }
    }

    /// <summary>Gives buttons back whose answer is overdue.</summary>
    public void Update()
    {
        _account.Update();
        _ads.Update();
    }

    public void Login() => _account.Login();

    public void Logout() => _account.Logout();

    /// <summary>Asks the store for the coin packs' local prices, now or as soon as the account SDK is up.</summary>
    public void QueryProducts() => _store.QueryProducts();

    public void Buy(ShopOffer offer) => _store.Buy(offer);

    /// <summary>Shows the rewarded ad if one is loaded, else loads one and shows it when it arrives.</summary>
    public void WatchAd() => _ads.WatchAd();

    /// <summary>Opens the SDK's user center, where the player reaches customer service.</summary>
    public void OpenSupport() => _account.OpenSupport();

    /// <summary>Tells customer service that the logged-in player entered play, once per login.</summary>
    public void EnteredRound() => _service.EnteredRound(Account == SdkState.Offline);

    private void OnConsent(bool agreed)
    {
        if (!agreed)
        {
            _account.Stop(SdkState.Declined);
            _ads.Stop(SdkState.Declined);
            _session.Shop.MarkFailed("The store needs privacy consent.");
            return;
        }

        var version = _service.GameVersion;
        _account.Init(version);
        _ads.Init(version);
        _service.Init(version);
        if (Account == SdkState.Offline && _store.ProductsWanted)
        {
            _session.Shop.MarkFailed("The store is offline.");
        }
    }
}
