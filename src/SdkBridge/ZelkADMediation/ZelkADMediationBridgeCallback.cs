/*
 * Takes the host's answer texts for initialisation and the three ad kinds and hands each to at
 * most one game callback. An answer is parsed first, then its holder is fetched from
 * ZelkADMediationBridge.Instance, and the status text selects the callback in that holder. The ad
 * methods share Read for parsing and Unknown for codes outside their table; initialisation does
 * both itself, because its answer has no placement and travels as CommonInfo. No answer is kept
 * between calls, and exceptions from parsing or from a game callback are not caught here.
 */
using Ember.Scene;
using ZelkBase;
using ZelkProtocol;

namespace ZelkADMediation;

/// <summary>Receives the ad SDK's answers; a code outside a method's table is logged with the method's warning and calls nothing.</summary>
internal sealed class ZelkADMediationBridgeCallback : Script
{
    // The host's own texts, kept as its developers wrote them.
    private const string InitWarning = "ZelkADMediation ZelkAMInitCallback 暂无此回调类型 status:";
    private const string RewardWarning = "ZelkADMediation ZelkAMRewardCallback 暂无此回调类型 status:";
    private const string BannerWarning = "ZelkADMediation ZelkAMBannerCallback 暂无此回调类型 status:";
    private const string InterstitialWarning = "ZelkADMediation ZelkAMInterstitialCallback 暂无此回调类型 status:";

    /// <summary>
    /// Unlike the ad answers, this one needs no "data" member, so only status and message are read.
    /// </summary>
    private void ZelkAMInitCallback(string infoJson)
    {
        var answer = BridgeAnswer.Parse(infoJson, nameof(ZelkAMInitCallback), Engine.Log);
        if (answer is null)
        {
            return;
        }

        var status = BridgeAnswer.Status(answer, nameof(ZelkAMInitCallback), Engine.Log);
        var message = BridgeAnswer.Text(answer, "message");
        // If the engine behind the facade is gone, Instance makes a new facade whose holders are
        // null, and the answer ends at the check below.
        var holder = ZelkADMediationBridge.Instance.ZelkAMInitCallback;
        // This comes before the status is looked at, so without a holder even an unknown code is
        // dropped with no warning.
        if (holder is null)
        {
            return;
        }

        Action<CommonInfo>? chosen;
        switch (status)
        {
            case ADMediationAnswers.InitSuccess:
                chosen = holder.ZelkAMResponsInitSuccess;
                break;
            case ADMediationAnswers.InitFailure:
                chosen = holder.ZelkAMResponsInitFailure;
                break;
            default:
                Engine.Log.Warning(InitWarning + status);
                return;
        }

        // A known code whose callback the game left null is skipped silently; only unknown codes
        // are logged.
        chosen?.Invoke(new CommonInfo { status = status, message = message });
    }

    /// <summary>
    /// Rewarded answers have one code more than the other ad kinds: RewardSuccess, which is
    /// separate from show and close and has its own callback.
    /// </summary>
    private void ZelkAMRewardCallback(string infoJson)
    {
        if (Read(infoJson, nameof(ZelkAMRewardCallback)) is not { } info)
        {
            return;
        }

        var status = info.status;

        var holder = ZelkADMediationBridge.Instance.ZelkAMRewardCallback;
        if (holder is null)
        {
            return;
        }

        // Rewarded ads number their events apart from banners and interstitials.
        var chosen = status switch
        {
            ADMediationAnswers.RewardSuccess => holder.successCallback,
            ADMediationAnswers.RewardShowFailure => holder.showFailureCallback,
            ADMediationAnswers.RewardClick => holder.clickCallback,
            ADMediationAnswers.RewardClose => holder.closeCallback,
            ADMediationAnswers.RewardShow => holder.showCallback,
            ADMediationAnswers.RewardLoadFailure => holder.loadFailureCallback,
            ADMediationAnswers.RewardLoadSuccess => holder.loadSuccessCallback,
            _ => Unknown(RewardWarning, status),
        };
        // The placement travels in info, so one callback can serve several placements and tell
        // them apart.
        chosen?.Invoke(info);
    }

    private void ZelkAMBannerCallback(string infoJson)
    {
        if (Read(infoJson, nameof(ZelkAMBannerCallback)) is not { } info)
        {
            return;
        }

        var status = info.status;

        var holder = ZelkADMediationBridge.Instance.ZelkAMBannerCallback;
        if (holder is null)
        {
            return;
        }

        // Match banner answers against the Banner codes only; a code added to the host's set needs
        // its own arm here, or it ends in the warning.
        var chosen = status switch
        {
            ADMediationAnswers.BannerShow => holder.showCallback,
            ADMediationAnswers.BannerShowFailure => holder.showFailureCallback,
            ADMediationAnswers.BannerClick => holder.clickCallback,
            ADMediationAnswers.BannerClose => holder.closeCallback,
            ADMediationAnswers.BannerLoadFailure => holder.loadFailureCallback,
            ADMediationAnswers.BannerLoadSuccess => holder.loadSuccessCallback,
            _ => Unknown(BannerWarning, status),
        };
        chosen?.Invoke(info);
    }

    /// <summary>
    /// Follows the banner path step by step, but with its own holder, codes and warning text, so a
    /// change to the shared flow has to be made in both.
    /// </summary>
    private void ZelkAMInterstitialCallback(string infoJson)
    {
        if (Read(infoJson, nameof(ZelkAMInterstitialCallback)) is not { } info)
        {
            return;
        }

        var status = info.status;

        var holder = ZelkADMediationBridge.Instance.ZelkAMInterstitialCallback;
        if (holder is null)
        {
            return;
        }

        var chosen = status switch
        {
            ADMediationAnswers.InterstitialShow => holder.showCallback,
            ADMediationAnswers.InterstitialShowFailure => holder.showFailureCallback,
            ADMediationAnswers.InterstitialClick => holder.clickCallback,
            ADMediationAnswers.InterstitialClose => holder.closeCallback,
            ADMediationAnswers.InterstitialLoadFailure => holder.loadFailureCallback,
            ADMediationAnswers.InterstitialLoadSuccess => holder.loadSuccessCallback,
            _ => Unknown(InterstitialWarning, status),
        };
        chosen?.Invoke(info);
    }

    // Status, message and placement, all read before the holder: an answer without a usable "data" ends here.
    private ZelkAMResponInfo? Read(string infoJson, string method)
    {
        var answer = BridgeAnswer.Parse(infoJson, method, Engine.Log);
        if (answer is null)
        {
            return null;
        }

        var status = BridgeAnswer.Status(answer, method, Engine.Log);
        var message = BridgeAnswer.Text(answer, "message");
        // Never null: a missing or JSON null "data" becomes an empty text value, on which reading
        // a key throws InvalidOperationException.
        var data = BridgeAnswer.Member(answer, "data");
        // With an unreadable status the placement may be absent: status 12abc without "data" gives
        // "12abc" and an empty placement, and so reaches the caller's unknown-code warning. With a
        // readable or missing status, a "data" that is no object throws here, before any callback
        // is chosen. An object lacking "placement_id" gives the empty text.
        var placementId = BridgeAnswer.StatusUnread(answer) && !BridgeAnswer.IsObject(data) ? "" : BridgeAnswer.Text(data, "placement_id");
        return new ZelkAMResponInfo { status = status, message = message, placementId = placementId };
    }

    /// <summary>
    /// Returns null so that it can stand as a switch arm: the warning is logged while the callback
    /// is being chosen, and the caller's null-conditional Invoke then does nothing.
    /// </summary>
    private Action<ZelkAMResponInfo>? Unknown(string warning, string status)
    {
        Engine.Log.Warning(warning + status);
        return null;
    }
}
