namespace ZelkADMediation;

/// <summary>The ad mediation SDK as the game sees it: load, show and test ads by placement; answers come back through the holders.</summary>
/// <remarks>Main thread only. A failure of the native call reaches the caller; nothing is caught.</remarks>
public interface IZelkADMediation
{
    /// <summary>Gets the initialisation answers.</summary>
    ZelkAMInitCallback? ZelkAMInitCallback { get; set; }

    /// <summary>Gets the rewarded-ad answers.</summary>
    ZelkAMRewardCallback? ZelkAMRewardCallback { get; set; }

    /// <summary>Gets the banner-ad answers.</summary>
    ZelkAMBannerCallback? ZelkAMBannerCallback { get; set; }

    /// <summary>Gets the interstitial-ad answers.</summary>
    ZelkAMInterstitialCallback? ZelkAMInterstitialCallback { get; set; }

    /// <summary>Initialises the SDK, then registers this bridge module's version with the host.</summary>
    void DoInit(string? gameVersion);

    /// <summary>Loads a rewarded ad.</summary>
    void LoadReward(string? placementId);

    /// <summary>Shows a rewarded ad.</summary>
    void ShowReward(string? placementId);

    /// <summary>Whether the host has a rewarded ad loaded for the placement.</summary>
    bool IsRewardLoad(string? placementId);

    /// <summary>Loads a banner at a position whose texts the host defines.</summary>
    void LoadBanner(string? placementId, string? horizontalPosition, string? verticalPosition);

    /// <summary>Shows a banner.</summary>
    void ShowBanner(string? placementId);

    /// <summary>Whether the host has a banner loaded for the placement.</summary>
    bool IsBannerLoad(string? placementId);

    /// <summary>Loads an interstitial ad.</summary>
    void LoadInterstitial(string? placementId);

    /// <summary>Shows an interstitial ad.</summary>
    void ShowInterstitial(string? placementId);

    /// <summary>Whether the host has an interstitial ad loaded for the placement.</summary>
    bool IsInterstitialLoad(string? placementId);
}
