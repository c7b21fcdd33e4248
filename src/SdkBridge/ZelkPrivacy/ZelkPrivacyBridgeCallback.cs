/*
 * Turns the host's JSON consent answer into two booleans for the callback set on the shared
 * facade, dropping it when none is set.
 */
using Ember.Scene;
using ZelkBase;
using ZelkProtocol;

namespace ZelkPrivacy;

/// <summary>Receives the consent state from the privacy SDK.</summary>
internal sealed class ZelkPrivacyBridgeCallback : Script
{
    /// <summary>
    /// Message delivery finds this by name, so it must match PrivacyAnswers.AuthMethod.
    /// </summary>
    private void ZelkPRAuthCallback(string infoJson)
    {
        var answer = BridgeAnswer.Parse(infoJson, nameof(ZelkPRAuthCallback), Engine.Log);
        if (answer is null)
        {
            return;
        }

        var status = BridgeAnswer.Status(answer, nameof(ZelkPRAuthCallback), Engine.Log);
        var callback = ZelkPrivacyBridge.Instance.ZelkPRAuthCallback;
        if (callback is null)
        {
            return;
        }

        // "data" only matters once there is a callback to tell.
        var authorised = status == PrivacyAnswers.Authorised;
        var data = BridgeAnswer.Member(answer, "data");
        // With an unread status and non-object data, the text is never looked up and the flag is
        // false.
        var useChannelPrivacy = (!BridgeAnswer.StatusUnread(answer) || BridgeAnswer.IsObject(data))
            && BridgeAnswer.Text(data, "use_channel_privacy") == PrivacyAnswers.Authorised;
        callback(authorised, useChannelPrivacy);
    }
}
