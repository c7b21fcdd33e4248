using ZelkBase;

namespace ZelkADMediation;

/// <summary>An ad answer: status, message and the placement it concerns.</summary>
public sealed record ZelkAMResponInfo
{
    /// <summary>The answer code, as text.</summary>
    public string status = "";

    /// <summary>The human-readable text of the answer.</summary>
    public string message = "";

    /// <summary>The ad placement.</summary>
    public string placementId = "";
}

/// <summary>The game's callbacks for the ad SDK's initialisation.</summary>
public sealed class ZelkAMInitCallback
{
    internal readonly Action<CommonInfo>? ZelkAMResponsInitSuccess;
    internal readonly Action<CommonInfo>? ZelkAMResponsInitFailure;

    /// <summary>Builds the holder; either callback may be null.</summary>
    public ZelkAMInitCallback(Action<CommonInfo>? responsInitSuccess, Action<CommonInfo>? responsInitFailure)
    {
        ZelkAMResponsInitSuccess = responsInitSuccess;
        ZelkAMResponsInitFailure = responsInitFailure;
    }
}

/// <summary>The callbacks that rewarded, banner and interstitial ads share: one per ad event.</summary>
/// <remarks>Built only through the three ad holders.</remarks>
public abstract class ZelkAMAdCallback
{
    internal readonly Action<ZelkAMResponInfo>? showFailureCallback;
    internal readonly Action<ZelkAMResponInfo>? clickCallback;
    internal readonly Action<ZelkAMResponInfo>? closeCallback;
    internal readonly Action<ZelkAMResponInfo>? showCallback;
    internal readonly Action<ZelkAMResponInfo>? loadFailureCallback;
    internal readonly Action<ZelkAMResponInfo>? loadSuccessCallback;

    private protected ZelkAMAdCallback(Action<ZelkAMResponInfo>? showCallback, Action<ZelkAMResponInfo>? showFailureCallback, Action<ZelkAMResponInfo>? clickCallback, Action<ZelkAMResponInfo>? closeCallback, Action<ZelkAMResponInfo>? loadFailureCallback, Action<ZelkAMResponInfo>? loadSuccessCallback)
    {
        this.showFailureCallback = showFailureCallback;
        this.clickCallback = clickCallback;
        this.closeCallback = closeCallback;
        this.showCallback = showCallback;
        this.loadFailureCallback = loadFailureCallback;
        this.loadSuccessCallback = loadSuccessCallback;
    }
}

/// <summary>The game's callbacks for rewarded ads.</summary>
public sealed class ZelkAMRewardCallback : ZelkAMAdCallback
{
    internal readonly Action<ZelkAMResponInfo>? successCallback;

    /// <summary>Builds the holder; any callback may be null.</summary>
    public ZelkAMRewardCallback(Action<ZelkAMResponInfo>? successCallback, Action<ZelkAMResponInfo>? showCallback, Action<ZelkAMResponInfo>? showFailureCallback, Action<ZelkAMResponInfo>? clickCallback, Action<ZelkAMResponInfo>? closeCallback, Action<ZelkAMResponInfo>? loadFailureCallback, Action<ZelkAMResponInfo>? loadSuccessCallback)
        : base(showCallback, showFailureCallback, clickCallback, closeCallback, loadFailureCallback, loadSuccessCallback)
    {
        this.successCallback = successCallback;
    }
}

/// <summary>The game's callbacks for banner ads.</summary>
public sealed class ZelkAMBannerCallback : ZelkAMAdCallback
{
    /// <summary>Builds the holder, in the rewarded holder's order less its success callback; any callback may be null.</summary>
    public ZelkAMBannerCallback(Action<ZelkAMResponInfo>? showCallback, Action<ZelkAMResponInfo>? showFailureCallback, Action<ZelkAMResponInfo>? clickCallback, Action<ZelkAMResponInfo>? closeCallback, Action<ZelkAMResponInfo>? loadFailureCallback, Action<ZelkAMResponInfo>? loadSuccessCallback)
        : base(showCallback, showFailureCallback, clickCallback, closeCallback, loadFailureCallback, loadSuccessCallback)
    {
    }
}

/// <summary>The game's callbacks for interstitial ads.</summary>
public sealed class ZelkAMInterstitialCallback : ZelkAMAdCallback
{
    /// <summary>Builds the holder, in the rewarded holder's order less its success callback; any callback may be null.</summary>
    public ZelkAMInterstitialCallback(Action<ZelkAMResponInfo>? showCallback, Action<ZelkAMResponInfo>? showFailureCallback, Action<ZelkAMResponInfo>? clickCallback, Action<ZelkAMResponInfo>? closeCallback, Action<ZelkAMResponInfo>? loadFailureCallback, Action<ZelkAMResponInfo>? loadSuccessCallback)
        : base(showCallback, showFailureCallback, clickCallback, closeCallback, loadFailureCallback, loadSuccessCallback)
    {
    }
}
