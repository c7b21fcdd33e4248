using Ember.Logging;
using Game.Core;
using Game.Launcher;
using Game.Main.Ui;
using ZelkADMediation;
using ZelkBase;
using ZelkCombine;
using ZelkPrivacy;
using ZelkService;

namespace Game.Main.Sdk;

/// <summary>Where one SDK feature stands, as the buttons show it.</summary>
internal enum SdkState
{
    /// <summary>No SDK host is reachable, or it failed to start; the feature is off for this start.</summary>
    Offline,

    /// <summary>Asked; no answer yet.</summary>
    Waiting,

    /// <summary>Usable.</summary>
    Ready,

    /// <summary>A call is out and its answer is awaited.</summary>
    Busy,

    /// <summary>The player did not give privacy consent.</summary>
    Declined,
}

/// <summary>The game's link to the native SDKs: consent first, then account, ads and customer service.</summary>
/// <remarks>
/// Every call goes through the bridges' public facades; answers arrive later, on the main thread, through the
/// callbacks set in <see cref="Start"/>. A facade call that throws (no SDK host in this build, or a host failure)
/// turns its feature off with a warning; the game plays on without it. A call left without an answer shows as
/// waiting, and after <see cref="AnswerSeconds"/> the button is usable again; a late answer is still taken.
/// </remarks>
internal sealed class SdkLink(GameSession session)
{
    /// <summary>The rewarded-ad placement of the coin offer.</summary>
    public const string RewardPlacement = "starcatch_reward_coins";

    /// <summary>Engine seconds after which an unanswered login, logout or ad gives its button back.</summary>
    public const double AnswerSeconds = 20;

    internal const string ServerId = "1";
    internal const string ServerName = "Star Catch";
    internal const string PlayerLevel = "1";
    internal const string VipLevel = "0";

    internal static readonly string[] ProtocolTitles = ["Terms of Service", "Privacy Policy"];

    internal static readonly Dictionary<string, string> Permissions = new()
    {
        ["storage"] = "Keeps your best score and coins on this device.",
        ["network"] = "Reaches the store, the ads and customer service.",
    };

    private double _accountSince;
    private double _adsSince;
    private bool _productsWanted;
    private bool _showWhenLoaded;
    private bool _enteredGame;
    private int _orders;

    public SdkState Privacy { get; private set; } = SdkState.Waiting;

    public SdkState Account { get; private set; } = SdkState.Waiting;

    public SdkState Ads { get; private set; } = SdkState.Waiting;

    /// <summary>A short line about consent and the SDKs for the bottom of the screen.</summary>
    public string StatusLine => Privacy switch
    {
        SdkState.Offline => "SDKs offline: playing without account, store and ads",
        SdkState.Waiting => "Waiting for privacy consent...",
        SdkState.Declined => "Privacy consent declined: account, store and ads are off",
        _ when Account == SdkState.Waiting => "Starting the account service...",
        _ => "",
    };

    private string GameVersion => string.IsNullOrEmpty(PlatformSettings.GameVersion) ? session.Engine.App.Version : PlatformSettings.GameVersion;

    private EngineLog Log => session.Engine.Log;

    /// <summary>Sets the game's callbacks on the facades and asks for privacy consent; the SDKs start once it is given.</summary>
    public void Start()
    {
        var ok = Guard("privacy consent", () =>
        {
            SetCallbacks();
            var privacy = ZelkPrivacyBridge.Instance;
            // The app id is the host's own; the game carries no SDK key of its own.
            var appId = ZelkCombineBridge.Instance.GetAppId() ?? "";
            privacy.Start(ProtocolTitles, Permissions, appId, "");
            privacy.CheckAuth();
        });
        if (!ok)
        {
            (Privacy, Account, Ads) = (SdkState.Offline, SdkState.Offline, SdkState.Offline);
            session.Shop.MarkFailed("The SDKs are offline.");
        }
    }

    /// <summary>Gives buttons back whose answer is overdue.</summary>
    public void Update()
    {
        var now = session.Now;
        if (Account == SdkState.Busy && now - _accountSince > AnswerSeconds)
        {
            Account = SdkState.Ready;
            session.Notify("No answer from the account service", Theme.Bad);
        }

        if (Ads == SdkState.Busy && now - _adsSince > AnswerSeconds)
        {
            Ads = SdkState.Ready;
            _showWhenLoaded = false;
            session.Shop.EndAd();
            session.Notify("No answer from the ad service", Theme.Bad);
        }
    }

    public void Login()
    {
        if (Account != SdkState.Ready)
        {
            return;
        }

        BusyAccount();
        Guard("login", () => ZelkCombineBridge.Instance.DoLogin(), off: () => Account = SdkState.Offline);
    }

    public void Logout()
    {
        if (Account != SdkState.Ready)
        {
            return;
        }

        BusyAccount();
        Guard("logout", () => ZelkCombineBridge.Instance.DoLogout(), off: () => Account = SdkState.Offline);
    }

    /// <summary>Asks the store for the coin packs' local prices, now or as soon as the account SDK is up.</summary>
    public void QueryProducts()
    {
        var shop = session.Shop;
        switch (Account)
        {
            case SdkState.Offline:
                shop.MarkFailed("The store is offline.");
                return;
            case SdkState.Declined:
                shop.MarkFailed("The store needs privacy consent.");
                return;
            case SdkState.Waiting:
                shop.MarkAsked();
                _productsWanted = true;
                return;
        }

        shop.MarkAsked();
        _productsWanted = false;
        Guard("store", () => ZelkCombineBridge.Instance.QueryLocalProducts(shop.ProductIds), off: () => shop.MarkFailed("The store is offline."));
    }

    public void Buy(ShopOffer offer)
    {
        var profile = session.Profile;
        if (!profile.IsLoggedIn)
        {
            session.Notify("Log in to buy coins", Theme.Accent);
            return;
        }

        var orderId = $"sc-{profile.UserId}-{DateTime.UtcNow:yyyyMMddHHmmss}-{++_orders}";
        if (session.Shop.BeginOrder(offer.Pack.ProductId, orderId) is null)
        {
            return;
        }

        var product = offer.Product;
        var paid = Guard("payment", () => ZelkCombineBridge.Instance.DoPay(
            profile.UserId, profile.DisplayName, PlayerLevel, ServerId, ServerName,
            product.ProductId, product.Title, product.Price, orderId, PaySignType.md5, VipLevel, "", ""));
        if (!paid)
        {
            session.Shop.CloseOrder(orderId);
            session.Notify("The payment could not be started", Theme.Bad);
        }
    }

    /// <summary>Shows the rewarded ad if one is loaded, else loads one and shows it when it arrives.</summary>
    public void WatchAd()
    {
        if (Ads != SdkState.Ready)
        {
            return;
        }

        BusyAds();
        Guard("ads", () =>
        {
            var ads = ZelkADMediationBridge.Instance;
            if (ads.IsRewardLoad(RewardPlacement))
            {
                session.Shop.BeginAd();
                ads.ShowReward(RewardPlacement);
            }
            else
            {
                _showWhenLoaded = true;
                ads.LoadReward(RewardPlacement);
            }
        }, off: () => Ads = SdkState.Offline);
    }

    /// <summary>Opens the SDK's user center, where the player reaches customer service.</summary>
    public void OpenSupport()
    {
        if (Account != SdkState.Ready)
        {
            return;
        }

        var profile = session.Profile;
        if (Guard("support", () => ZelkCombineBridge.Instance.DoUserCenter(profile.UserId, profile.DisplayName, PlayerLevel, ServerId, ServerName, VipLevel)))
        {
            session.Notify("Opening customer support...");
        }
    }

    /// <summary>Tells customer service that the logged-in player entered play, once per login.</summary>
    public void EnteredRound()
    {
        var profile = session.Profile;
        if (_enteredGame || !profile.IsLoggedIn || Account == SdkState.Offline)
        {
            return;
        }

        _enteredGame = true;
        Guard("customer service", () => ZelkServiceBridge.Instance.AfterEnterGame(
            GameVersion, profile.AccountKey, ServerId, ServerName, profile.UserId, profile.DisplayName, PlayerLevel, VipLevel));
    }

    private void SetCallbacks()
    {
        ZelkPrivacyBridge.Instance.ZelkPRAuthCallback = OnConsent;

        var combine = ZelkCombineBridge.Instance;
        combine.ZelkCombineInitCallback = OnAccountStarted;
        combine.ZelkCombineLoginCallback = new ZelkCombineLoginCallback(OnLoggedIn, cancel => OnLoginEnded("Login cancelled", Theme.TextDim), failed => OnLoginEnded($"Login failed: {failed.message}", Theme.Bad));
        combine.ZelkCombineLogoutCallback = OnLoggedOut;
        combine.ZelkCombineQueryLocalProductsCallback = new ZelkCombineQueryLocalProductsCallback(OnProducts, failed => session.Shop.MarkFailed(failed.message));
        combine.ZelkCombinePayCallback = new ZelkCombinePayCallback(OnPaid, cancel => OnPayEnded(cancel, "Payment cancelled"), failed => OnPayEnded(failed, $"Payment failed: {failed.message}"), OnPayPending);

        var ads = ZelkADMediationBridge.Instance;
        ads.ZelkAMInitCallback = new ZelkAMInitCallback(OnAdsStarted, failed => OnAdsFailed(failed.message));
        ads.ZelkAMRewardCallback = new ZelkAMRewardCallback(
            successCallback: OnAdReward,
            showCallback: null,
            showFailureCallback: OnAdShowFailed,
            clickCallback: null,
            closeCallback: OnAdClosed,
            loadFailureCallback: OnAdLoadFailed,
            loadSuccessCallback: OnAdLoaded);
    }

    private void OnConsent(bool agreed, bool useChannelPrivacy)
    {
        if (Privacy is SdkState.Ready or SdkState.Offline)
        {
            return;
        }

        if (!agreed)
        {
            (Privacy, Account, Ads) = (SdkState.Declined, SdkState.Declined, SdkState.Declined);
            session.Shop.MarkFailed("The store needs privacy consent.");
            return;
        }

        Privacy = SdkState.Ready;
        var version = GameVersion;
        Guard("account", () => ZelkCombineBridge.Instance.DoInit(version), off: () => Account = SdkState.Offline);
        Guard("ads", () => ZelkADMediationBridge.Instance.DoInit(version), off: () => Ads = SdkState.Offline);
        Guard("customer service", () =>
        {
            var combine = ZelkCombineBridge.Instance;
            var service = ZelkServiceBridge.Instance;
            service.DoInit(combine.GetChannelId(), combine.GetAppId(), "");
            service.BeforeLogin(version);
        });
        if (Account == SdkState.Offline && _productsWanted)
        {
            session.Shop.MarkFailed("The store is offline.");
        }
    }

    private void OnAccountStarted(bool ok)
    {
        if (Account != SdkState.Waiting)
        {
            return;
        }

        if (!ok)
        {
            Account = SdkState.Offline;
            session.Shop.MarkFailed("The account service did not start.");
            session.Notify("The account service did not start", Theme.Bad);
            return;
        }

        Account = SdkState.Ready;
        if (_productsWanted)
        {
            QueryProducts();
        }
    }

    private void OnLoggedIn(LoginSuccessInfo info)
    {
        if (Account is SdkState.Busy)
        {
            Account = SdkState.Ready;
        }

        // A login that names no user cannot be remembered or reported; take it as failed.
        if (string.IsNullOrEmpty(info.userId))
        {
            Log.Warning("[StarCatch] login answer without a user id; staying logged out");
            session.Notify("Login failed: no user id", Theme.Bad);
            return;
        }

        // The account key is the channel's open id; the session token is never stored.
        session.Profile.LogIn(info.userId, info.openId);
        _enteredGame = false;
        session.Notify($"Welcome, {session.Profile.DisplayName}", Theme.Good);
        Guard("customer service", () => ZelkServiceBridge.Instance.BeforeEnterGame(GameVersion, info.openId));
    }

    private void OnLoginEnded(string text, Ember.Drawing.Color color)
    {
        if (Account is SdkState.Busy)
        {
            Account = SdkState.Ready;
        }

        session.Notify(text, color);
    }

    private void OnLoggedOut(bool ok)
    {
        if (Account is SdkState.Busy)
        {
            Account = SdkState.Ready;
        }

        if (ok && session.Profile.IsLoggedIn)
        {
            session.Profile.LogOut();
            session.Notify("Logged out");
        }
    }

    private void OnProducts(LocalProductInfos infos)
    {
        session.Shop.ApplyProducts(infos.localProductInfos.Select(p => new ShopProduct(p.productId, p.title, p.desc, p.price, p.formatPrice, p.currencyCode)));
    }

    private void OnPaid(PayInfo info)
    {
        var coins = session.Shop.CompleteOrder(info.gameOrderId);
        if (coins > 0)
        {
            session.Notify($"+{coins} coins, thank you!", Theme.Coin);
            return;
        }

        Log.WarningFormat("[StarCatch] payment answer for order '{0}', which is not the open order; no coins credited", info.gameOrderId);
    }

    private void OnPayEnded(PayInfo info, string text)
    {
        if (session.Shop.CloseOrder(info.gameOrderId))
        {
            session.Notify(text, Theme.TextDim);
        }
    }

    private void OnPayPending(PayInfo info)
    {
        // The order stays open: its coins come with the answer that confirms it.
        if (session.Shop.OpenOrder?.GameOrderId == info.gameOrderId)
        {
            session.Notify("Payment pending; the coins come once it is confirmed", Theme.Accent);
        }
    }

    private void OnAdsStarted(CommonInfo info)
    {
        if (Ads != SdkState.Waiting)
        {
            return;
        }

        Ads = SdkState.Ready;
        // Ask for the first ad early, so the button can show it at once.
        Guard("ads", () => ZelkADMediationBridge.Instance.LoadReward(RewardPlacement), off: () => Ads = SdkState.Offline);
    }

    private void OnAdsFailed(string message)
    {
        Ads = SdkState.Offline;
        Log.WarningFormat("[StarCatch] the ad service did not start: {0}", message);
    }

    private bool IsOurs(ZelkAMResponInfo info) => info.placementId.Length == 0 || info.placementId == RewardPlacement;

    private void OnAdLoaded(ZelkAMResponInfo info)
    {
        if (!IsOurs(info) || !_showWhenLoaded)
        {
            return;
        }

        _showWhenLoaded = false;
        session.Shop.BeginAd();
        Guard("ads", () => ZelkADMediationBridge.Instance.ShowReward(RewardPlacement), off: () => Ads = SdkState.Offline);
    }

    private void OnAdLoadFailed(ZelkAMResponInfo info)
    {
        if (!IsOurs(info) || !_showWhenLoaded)
        {
            return;
        }

        _showWhenLoaded = false;
        Ads = SdkState.Ready;
        session.Notify("No ad to show right now", Theme.TextDim);
    }

    private void OnAdReward(ZelkAMResponInfo info)
    {
        if (!IsOurs(info))
        {
            return;
        }

        var coins = session.Shop.RewardAd();
        if (coins > 0)
        {
            session.Notify($"+{coins} coins for watching", Theme.Coin);
        }
    }

    private void OnAdShowFailed(ZelkAMResponInfo info)
    {
        if (!IsOurs(info))
        {
            return;
        }

        session.Shop.EndAd();
        AdDone();
        session.Notify("The ad could not be shown", Theme.Bad);
    }

    private void OnAdClosed(ZelkAMResponInfo info)
    {
        if (IsOurs(info))
        {
            AdDone();
        }
    }

    private void AdDone()
    {
        if (Ads == SdkState.Busy)
        {
            Ads = SdkState.Ready;
        }

        // The next ad loads while the player plays.
        Guard("ads", () => ZelkADMediationBridge.Instance.LoadReward(RewardPlacement), off: () => Ads = SdkState.Offline);
    }

    private void BusyAccount()
    {
        Account = SdkState.Busy;
        _accountSince = session.Now;
    }

    private void BusyAds()
    {
        Ads = SdkState.Busy;
        _adsSince = session.Now;
    }

    /// <summary>Runs one facade call; a failure of the SDK host turns the feature off instead of ending the game.</summary>
    private bool Guard(string feature, Action call, Action? off = null)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception ex)
        {
            // The facades pass host failures through unchanged; without the host the game still plays.
            Log.WarningFormat("[StarCatch] {0} is unavailable: {1}", feature, ex.Message);
            off?.Invoke();
            return false;
        }
    }
}
