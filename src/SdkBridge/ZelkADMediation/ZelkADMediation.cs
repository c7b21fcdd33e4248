/*
 * Turns the game's ad requests into calls on the native host through PlatformUtil, each with a
 * JSON object as argument. Load and show discard the host's reply; their outcome arrives
 * separately at ZelkADMediationBridgeCallback, which picks a callback from the holders kept here.
 * ZelkADMediationBridge creates the instance, and a replacement made for a new engine starts with
 * all holders null.
 */
using Ember;
using ZelkBase;
using ZelkJson;
using ZelkProtocol;

namespace ZelkADMediation;

/// <summary>The ad mediation facade; it keeps no record of ads, the is-loaded tests ask the host each time.</summary>
internal sealed class ZelkADMediation : IZelkADMediation
{
    internal const string SdkName = ZelkHost.ADMediation;
    /// <summary>
    /// Compared as exact text: any other reply, null included, counts as not loaded.
    /// </summary>
    private const string Loaded = "1";

    /// <summary>
    /// The receiver reads the holder anew for each answer, so a replacement applies from the next
    /// answer on, and answers arriving while it is null are dropped.
    /// </summary>
    public ZelkAMInitCallback? ZelkAMInitCallback { get; set; }

    public ZelkAMRewardCallback? ZelkAMRewardCallback { get; set; }

    public ZelkAMBannerCallback? ZelkAMBannerCallback { get; set; }

    public ZelkAMInterstitialCallback? ZelkAMInterstitialCallback { get; set; }

    public void DoInit(string? gameVersion)
    {
        var info = new ZelkSDKJsonData();
        info["gameVersion"] = gameVersion;
        // Read before the init call, so that nothing can fail between it and the registration.
        var version = PlatformUtil.ModuleVersion(Engine.Current, "ZelkADMediation_Bridge_Version", "admediation");
        // The host never sees "doInit": CallFunc_Init passes on only the SDK name and the argument
        // text. If this call throws, the version stays unregistered.
        PlatformUtil.CallFunc_Init(SdkName, "doInit", info);
        PlatformUtil.RegistModule(SdkName, "registVersion", version);
    }

    public void LoadReward(string? placementId) => PlatformUtil.CallFunc(SdkName, "loadReward", Placement(placementId));

    public void ShowReward(string? placementId) => PlatformUtil.CallFunc(SdkName, "showReward", Placement(placementId));

    public bool IsRewardLoad(string? placementId) => PlatformUtil.CallFunc(SdkName, "isRewardLoad", Placement(placementId)) == Loaded;

    public void LoadBanner(string? placementId, string? horizontalPosition, string? verticalPosition)
    {
        var info = Placement(placementId);
        info["horizontalPosition"] = horizontalPosition;
        info["verticalPosition"] = verticalPosition;
        PlatformUtil.CallFunc(SdkName, "loadBanner", info);
    }

    public void ShowBanner(string? placementId) => PlatformUtil.CallFunc(SdkName, "showBanner", Placement(placementId));

    public bool IsBannerLoad(string? placementId) => PlatformUtil.CallFunc(SdkName, "isBannerLoad", Placement(placementId)) == Loaded;

    public void LoadInterstitial(string? placementId) => PlatformUtil.CallFunc(SdkName, "loadInterstitial", Placement(placementId));

    public void ShowInterstitial(string? placementId) => PlatformUtil.CallFunc(SdkName, "showInterstitial", Placement(placementId));

    public bool IsInterstitialLoad(string? placementId) => PlatformUtil.CallFunc(SdkName, "isInterstitialLoad", Placement(placementId)) == Loaded;

    /// <summary>
    /// Makes a new object per call, so LoadBanner can add its position members to it. Requests
    /// spell the key "placementId", while answers carry "placement_id".
    /// </summary>
    private static ZelkSDKJsonData Placement(string? placementId)
    {
        var info = new ZelkSDKJsonData();
        info["placementId"] = placementId;
        return info;
    }
}
