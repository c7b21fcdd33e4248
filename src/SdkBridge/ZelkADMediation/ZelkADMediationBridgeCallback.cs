/*
 * Turns the host's JSON answers about ads into calls of the game's callbacks. Each entry method
 * has its text read by ReceivedAnswer, takes its holder from ZelkADMediationBridge.Instance, and
 * lets AnswerRoutes.Strict find the status in that ad kind's table; the callback found is then
 * invoked. Rewarded, banner and interstitial answers share AdEvent, while initialisation has its
 * own path because its callbacks take a CommonInfo. No holder is kept here: it is fetched anew for
 * each answer, so one the game has replaced counts from the next answer on.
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
    /// <summary>
    /// Strict appends the status directly to this prefix, so a status of 99 ends the logged line
    /// with "status:99".
    /// </summary>
    private const string RewardWarning = "ZelkADMediation ZelkAMRewardCallback 暂无此回调类型 status:";
    private const string BannerWarning = "ZelkADMediation ZelkAMBannerCallback 暂无此回调类型 status:";
    private const string InterstitialWarning = "ZelkADMediation ZelkAMInterstitialCallback 暂无此回调类型 status:";

    /// <summary>
    /// Each lambda reads its field only when an answer arrives and captures nothing, so one static
    /// table serves whichever holder is current.
    /// </summary>
    private static readonly AnswerRoute<ZelkAMInitCallback, CommonInfo>[] s_init =
    [
        new(ADMediationAnswers.InitSuccess, static h => h.ZelkAMResponsInitSuccess),
        new(ADMediationAnswers.InitFailure, static h => h.ZelkAMResponsInitFailure),
    ];

    // Rewarded ads number their events apart from banners and interstitials.
    private static readonly AnswerRoute<ZelkAMRewardCallback, ZelkAMResponInfo>[] s_reward =
    [
        new(ADMediationAnswers.RewardSuccess, static h => h.successCallback),
        new(ADMediationAnswers.RewardShowFailure, static h => h.showFailureCallback),
        new(ADMediationAnswers.RewardClick, static h => h.clickCallback),
        new(ADMediationAnswers.RewardClose, static h => h.closeCallback),
        new(ADMediationAnswers.RewardShow, static h => h.showCallback),
        new(ADMediationAnswers.RewardLoadFailure, static h => h.loadFailureCallback),
        new(ADMediationAnswers.RewardLoadSuccess, static h => h.loadSuccessCallback),
    ];

    /// <summary>
    /// There is no success row, as the banner holder adds no callback to those of ZelkAMAdCallback.
    /// </summary>
    private static readonly AnswerRoute<ZelkAMBannerCallback, ZelkAMResponInfo>[] s_banner =
    [
        new(ADMediationAnswers.BannerShow, static h => h.showCallback),
        new(ADMediationAnswers.BannerShowFailure, static h => h.showFailureCallback),
        new(ADMediationAnswers.BannerClick, static h => h.clickCallback),
        new(ADMediationAnswers.BannerClose, static h => h.closeCallback),
        new(ADMediationAnswers.BannerLoadFailure, static h => h.loadFailureCallback),
        new(ADMediationAnswers.BannerLoadSuccess, static h => h.loadSuccessCallback),
    ];

    private static readonly AnswerRoute<ZelkAMInterstitialCallback, ZelkAMResponInfo>[] s_interstitial =
    [
        new(ADMediationAnswers.InterstitialShow, static h => h.showCallback),
        new(ADMediationAnswers.InterstitialShowFailure, static h => h.showFailureCallback),
        new(ADMediationAnswers.InterstitialClick, static h => h.clickCallback),
        new(ADMediationAnswers.InterstitialClose, static h => h.closeCallback),
        new(ADMediationAnswers.InterstitialLoadFailure, static h => h.loadFailureCallback),
        new(ADMediationAnswers.InterstitialLoadSuccess, static h => h.loadSuccessCallback),
    ];

    private void ZelkAMInitCallback(string infoJson)
    {
        // Reading comes first, so an unreadable answer never touches the facade. Without a holder
        // the table is not searched either, and an unknown code then logs no warning.
        if (!ReceivedAnswer.TryRead(infoJson, nameof(ZelkAMInitCallback), Engine.Log, out var answer)
            || ZelkADMediationBridge.Instance.ZelkAMInitCallback is not { } holder)
        {
            return;
        }

        // Strict gives null for an unknown code, after its warning, and also, silently, for a
        // known code whose callback the game left null. In both cases the ?. skips the call and
        // answer.Common() is not evaluated.
        AnswerRoutes.Strict(holder, answer.Status, s_init, InitWarning, Engine.Log)?.Invoke(answer.Common());
    }

    /// <summary>
    /// The property and the table must agree on the holder type or the call does not compile; the
    /// method name and warning are plain strings and have to be matched by hand.
    /// </summary>
    private void ZelkAMRewardCallback(string infoJson) =>
        AdEvent(infoJson, nameof(ZelkAMRewardCallback), static facade => facade.ZelkAMRewardCallback, s_reward, RewardWarning);

    private void ZelkAMBannerCallback(string infoJson) =>
        AdEvent(infoJson, nameof(ZelkAMBannerCallback), static facade => facade.ZelkAMBannerCallback, s_banner, BannerWarning);

    private void ZelkAMInterstitialCallback(string infoJson) =>
        AdEvent(infoJson, nameof(ZelkAMInterstitialCallback), static facade => facade.ZelkAMInterstitialCallback, s_interstitial, InterstitialWarning);

    // Status, message and placement, all read before the holder: an answer without a usable "data" ends here.
    private void AdEvent<THolder>(string infoJson, string method, Func<IZelkADMediation, THolder?> property, AnswerRoute<THolder, ZelkAMResponInfo>[] table, string warning)
        where THolder : ZelkAMAdCallback
    {
        if (!ReceivedAnswer.TryRead(infoJson, method, Engine.Log, out var answer))
        {
            return;
        }

        // An answer flagged MalformedWithoutData gets an empty placement instead of a DataText
        // read, so it still goes on to the table with its status.
        var info = new ZelkAMResponInfo
        {
            status = answer.Status,
            message = answer.Message,
            placementId = answer.MalformedWithoutData ? "" : answer.DataText("placement_id"),
        };
        if (property(ZelkADMediationBridge.Instance) is { } holder)
        {
            AnswerRoutes.Strict(holder, info.status, table, warning, Engine.Log)?.Invoke(info);
        }
    }
}
