/*
 * Drives rewarded ads through a small state machine fed by the ad bridge's callbacks. State goes
 * from Waiting to Ready when the service starts, to Busy while a requested ad is loading or
 * showing, and back to Ready on close, failure or timeout. A bridge call that throws sets it to
 * Offline. The callbacks must be set before Init, and Update must run regularly for the timeout to
 * work.
 */
using Game.Main.Ui;
using ZelkADMediation;
using ZelkBase;

namespace Game.Main.Sdk;

/// <summary>Rewarded ads (ZelkADMediation): shows a loaded ad, or loads one and shows it when it arrives.</summary>
internal sealed class AdsLink(GameSession session)
{
    /// <summary>The rewarded-ad placement of the coin offer.</summary>
    public const string RewardPlacement = "starcatch_reward_coins";

    private double _since;
    /// <summary>
    /// Tells a load the player is waiting for from a silent preload; the load callbacks ignore the
    /// latter.
    /// </summary>
    private bool _showWhenLoaded;

    public SdkState State { get; private set; } = SdkState.Waiting;

    public void SetCallbacks()
    {
        var ads = ZelkADMediationBridge.Instance;
        ads.ZelkAMInitCallback = new ZelkAMInitCallback(OnStarted, failed => OnStartFailed(failed.message));
        ads.ZelkAMRewardCallback = new ZelkAMRewardCallback(
            successCallback: OnReward,
            showCallback: null,
            showFailureCallback: OnShowFailed,
            clickCallback: null,
            closeCallback: OnClosed,
            loadFailureCallback: OnLoadFailed,
            loadSuccessCallback: OnLoaded);
    }

    /// <summary>Starts the ad SDK; a host failure turns ads off.</summary>
    public void Init(string gameVersion) => Guard(() => ZelkADMediationBridge.Instance.DoInit(gameVersion));

    /// <summary>Turns ads off for this start, or marks them declined.</summary>
    public void Stop(SdkState state) => State = state;

    public void Update()
    {
        // Clearing _showWhenLoaded here keeps an ad that loads late from opening by itself after
        // the player was told there was no answer.
        if (State == SdkState.Busy && session.Now - _since > SdkLink.AnswerSeconds)
        {
            State = SdkState.Ready;
            _showWhenLoaded = false;
            session.Shop.EndAd();
            session.Notify("No answer from the ad service", Theme.Bad);
        }
    }

    /// <summary>Shows the rewarded ad if one is loaded, else loads one and shows it when it arrives.</summary>
    public void WatchAd()
    {
        if (State != SdkState.Ready)
        {
            return;
        }

        // Set before the bridge call, so that an Offline set by a failing call, or a state set by
        // a callback during it, is not overwritten.
        State = SdkState.Busy;
        _since = session.Now;
        Guard(() =>
        {
            var ads = ZelkADMediationBridge.Instance;
            if (ads.IsRewardLoad(RewardPlacement))
            {
                // The shop is told first, before a reward callback can arrive from the show.
                session.Shop.BeginAd();
                ads.ShowReward(RewardPlacement);
            }
            else
            {
                _showWhenLoaded = true;
                ads.LoadReward(RewardPlacement);
            }
        });
    }

    private void Guard(Action call) => SdkGuard.Run(session.Engine.Log, "ads", call, off: () => State = SdkState.Offline);

    private void OnStarted(CommonInfo info)
    {
        // A start answer that comes after Stop must not switch ads back on.
        if (State != SdkState.Waiting)
        {
            return;
        }

        State = SdkState.Ready;
        // Ask for the first ad early, so the button can show it at once.
        Guard(() => ZelkADMediationBridge.Instance.LoadReward(RewardPlacement));
    }

    private void OnStartFailed(string message)
    {
        State = SdkState.Offline;
        session.Engine.Log.WarningFormat("[StarCatch] the ad service did not start: {0}", message);
    }

    /// <summary>
    /// An answer with an empty placement id is accepted as ours; one naming another placement is
    /// ignored.
    /// </summary>
    private static bool IsOurs(ZelkAMResponInfo info) => info.placementId.Length == 0 || info.placementId == RewardPlacement;

    private void OnLoaded(ZelkAMResponInfo info)
    {
        // A finished preload needs no action: the next WatchAd finds it through IsRewardLoad.
        if (!IsOurs(info) || !_showWhenLoaded)
        {
            return;
        }

        _showWhenLoaded = false;
        session.Shop.BeginAd();
        Guard(() => ZelkADMediationBridge.Instance.ShowReward(RewardPlacement));
    }

    private void OnLoadFailed(ZelkAMResponInfo info)
    {
        // A failed preload stays silent, and WatchAd will try loading again.
        if (!IsOurs(info) || !_showWhenLoaded)
        {
            return;
        }

        _showWhenLoaded = false;
        State = SdkState.Ready;
        session.Notify("No ad to show right now", Theme.TextDim);
    }

    private void OnReward(ZelkAMResponInfo info)
    {
        if (!IsOurs(info))
        {
            return;
        }

        // The shop decides the amount, and 0 shows no message. State is left alone, since closing
        // the ad is what frees the button.
        var coins = session.Shop.RewardAd();
        if (coins > 0)
        {
            session.Notify($"+{coins} coins for watching", Theme.Coin);
        }
    }

    private void OnShowFailed(ZelkAMResponInfo info)
    {
        if (!IsOurs(info))
        {
            return;
        }

        session.Shop.EndAd();
        Done();
        session.Notify("The ad could not be shown", Theme.Bad);
    }

    private void OnClosed(ZelkAMResponInfo info)
    {
        if (IsOurs(info))
        {
            Done();
        }
    }

    private void Done()
    {
        // Only Busy is released, so a close that arrives after ads were stopped leaves Offline or
        // Declined in place.
        if (State == SdkState.Busy)
        {
            State = SdkState.Ready;
        }

        // The next ad loads while the player plays.
        Guard(() => ZelkADMediationBridge.Instance.LoadReward(RewardPlacement));
    }
}
