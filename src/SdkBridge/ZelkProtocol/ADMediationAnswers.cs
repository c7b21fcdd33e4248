namespace ZelkProtocol;

/// <summary>Where the ad SDK's answers go, and their codes: 21, the ad kind (01 init, 02 reward, 03 banner, 04 interstitial), the event.</summary>
public static class ADMediationAnswers
{
    /// <summary>The receiver object.</summary>
    public const string Receiver = "ZelkADMediationBridgeCallback";

    /// <summary>The init answer.</summary>
    public const string InitMethod = "ZelkAMInitCallback";

    /// <summary>The rewarded-ad answer.</summary>
    public const string RewardMethod = "ZelkAMRewardCallback";

    /// <summary>The banner answer.</summary>
    public const string BannerMethod = "ZelkAMBannerCallback";

    /// <summary>The interstitial answer.</summary>
    public const string InterstitialMethod = "ZelkAMInterstitialCallback";

    /// <summary>The ad SDK started.</summary>
    public const string InitSuccess = "210101";

    /// <summary>The ad SDK did not start.</summary>
    public const string InitFailure = "210102";

    /// <summary>The rewarded ad was watched to its reward.</summary>
    public const string RewardSuccess = "210201";

    /// <summary>The rewarded ad could not be shown.</summary>
    public const string RewardShowFailure = "210202";

    /// <summary>The rewarded ad was clicked.</summary>
    public const string RewardClick = "210203";

    /// <summary>The rewarded ad was closed.</summary>
    public const string RewardClose = "210204";

    /// <summary>The rewarded ad is showing.</summary>
    public const string RewardShow = "210205";

    /// <summary>The rewarded ad did not load.</summary>
    public const string RewardLoadFailure = "210206";

    /// <summary>The rewarded ad loaded.</summary>
    public const string RewardLoadSuccess = "210207";

    /// <summary>The banner is showing.</summary>
    public const string BannerShow = "210301";

    /// <summary>The banner could not be shown.</summary>
    public const string BannerShowFailure = "210302";

    /// <summary>The banner was clicked.</summary>
    public const string BannerClick = "210303";

    /// <summary>The banner was closed.</summary>
    public const string BannerClose = "210304";

    /// <summary>The banner did not load.</summary>
    public const string BannerLoadFailure = "210305";

    /// <summary>The banner loaded.</summary>
    public const string BannerLoadSuccess = "210306";

    /// <summary>The interstitial is showing.</summary>
    public const string InterstitialShow = "210401";

    /// <summary>The interstitial could not be shown.</summary>
    public const string InterstitialShowFailure = "210402";

    /// <summary>The interstitial was clicked.</summary>
    public const string InterstitialClick = "210403";

    /// <summary>The interstitial was closed.</summary>
    public const string InterstitialClose = "210404";

    /// <summary>The interstitial did not load.</summary>
    public const string InterstitialLoadFailure = "210405";

    /// <summary>The interstitial loaded.</summary>
    public const string InterstitialLoadSuccess = "210406";
}
