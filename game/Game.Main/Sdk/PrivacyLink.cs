using ZelkCombine;
using ZelkPrivacy;

namespace Game.Main.Sdk;

/// <summary>Privacy consent (ZelkPrivacy): asked first; the other SDKs start only once it is given.</summary>
internal sealed class PrivacyLink
{
    internal static readonly string[] ProtocolTitles = ["Terms of Service", "Privacy Policy"];

    internal static readonly Dictionary<string, string> Permissions = new()
    {
        ["storage"] = "Keeps your best score and coins on this device.",
        ["network"] = "Reaches the store, the ads and customer service.",
    };

    public SdkState State { get; private set; } = SdkState.Waiting;

    /// <summary>Raised for each consent answer taken, with whether the player agreed.</summary>
    public event Action<bool>? Answered;

    /// <summary>Sets the consent callback; the bridge sends the answer to it.</summary>
    public void SetCallbacks() => ZelkPrivacyBridge.Instance.ZelkPRAuthCallback = OnConsent;

    /// <summary>Starts the consent flow and asks for its state; a host failure passes through.</summary>
    public static void Ask()
    {
        var privacy = ZelkPrivacyBridge.Instance;
        // The app id is the host's own; the game carries no SDK key of its own.
        var appId = ZelkCombineBridge.Instance.GetAppId() ?? "";
        privacy.Start(ProtocolTitles, Permissions, appId, "");
        privacy.CheckAuth();
    }

    /// <summary>Turns consent off for this start: no host.</summary>
    public void GoOffline() => State = SdkState.Offline;

    private void OnConsent(bool agreed, bool useChannelPrivacy)
    {
        // A declined consent may still be given later; a given one, or no host, is final.
        if (State is SdkState.Ready or SdkState.Offline)
        {
            return;
        }

        State = agreed ? SdkState.Ready : SdkState.Declined;
        Answered?.Invoke(agreed);
    }
}
