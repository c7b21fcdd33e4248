using Ember.Scene;
using ZelkBase;

namespace ZelkPrivacy;

/// <summary>Receives the consent state from the privacy SDK.</summary>
internal sealed class ZelkPrivacyBridgeCallback : Script
{
    private void ZelkPRAuthCallback(string infoJson)
    {
        var answer = BridgeAnswer.Parse(infoJson, nameof(ZelkPRAuthCallback), Engine.Log);
        if (answer is null)
        {
            return;
        }

        var status = BridgeAnswer.Text(answer, "status");
        var callback = ZelkPrivacyBridge.Instance.ZelkPRAuthCallback;
        if (callback is null)
        {
            return;
        }

        // "data" only matters once there is a callback to tell.
        var authorised = status == "1";
        var useChannelPrivacy = BridgeAnswer.Text(BridgeAnswer.Member(answer, "data"), "use_channel_privacy") == "1";
        callback(authorised, useChannelPrivacy);
    }
}
