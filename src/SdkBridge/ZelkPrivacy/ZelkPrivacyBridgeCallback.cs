using Ember.Scene;
using ZelkBase;
using ZelkProtocol;

namespace ZelkPrivacy;

/// <summary>Receives the consent state from the privacy SDK.</summary>
internal sealed class ZelkPrivacyBridgeCallback : Script
{
    private void ZelkPRAuthCallback(string infoJson)
    {
        if (!ReceivedAnswer.TryRead(infoJson, nameof(ZelkPRAuthCallback), Engine.Log, out var answer)
            || ZelkPrivacyBridge.Instance.ZelkPRAuthCallback is not { } callback)
        {
            return;
        }

        // "data" only matters once there is a callback to tell.
        var useChannelPrivacy = !answer.MalformedWithoutData && answer.DataText("use_channel_privacy") == PrivacyAnswers.Authorised;
        callback(answer.Status == PrivacyAnswers.Authorised, useChannelPrivacy);
    }
}
