using Ember.Scene;
using ZelkBase;

namespace ZelkADMediation;

/// <summary>Receives the ad SDK's answers; a code outside a method's table is logged with the method's warning and calls nothing.</summary>
internal sealed class ZelkADMediationBridgeCallback : Script
{
    // The host's own texts, kept as its developers wrote them.
    private const string InitWarning = "ZelkADMediation ZelkAMInitCallback 暂无此回调类型 status:";
    private const string RewardWarning = "ZelkADMediation ZelkAMRewardCallback 暂无此回调类型 status:";
    private const string BannerWarning = "ZelkADMediation ZelkAMBannerCallback 暂无此回调类型 status:";
    private const string InterstitialWarning = "ZelkADMediation ZelkAMInterstitialCallback 暂无此回调类型 status:";

    private void ZelkAMInitCallback(string infoJson)
    {
        var answer = BridgeAnswer.Parse(infoJson, nameof(ZelkAMInitCallback), Engine.Log);
        if (answer is null)
        {
            return;
        }

        var status = BridgeAnswer.Text(answer, "status");
        var message = BridgeAnswer.Text(answer, "message");
        var holder = ZelkADMediationBridge.Instance.ZelkAMInitCallback;
        if (holder is null)
        {
            return;
        }

        Action<CommonInfo>? chosen;
        switch (status)
        {
            case "210101":
                chosen = holder.ZelkAMResponsInitSuccess;
                break;
            case "210102":
                chosen = holder.ZelkAMResponsInitFailure;
                break;
            default:
                Engine.Log.Warning(InitWarning + status);
                return;
        }

        chosen?.Invoke(new CommonInfo { status = status, message = message });
    }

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
            "210201" => holder.successCallback,
            "210202" => holder.showFailureCallback,
            "210203" => holder.clickCallback,
            "210204" => holder.closeCallback,
            "210205" => holder.showCallback,
            "210206" => holder.loadFailureCallback,
            "210207" => holder.loadSuccessCallback,
            _ => Unknown(RewardWarning, status),
        };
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

        var chosen = status switch
        {
            "210301" => holder.showCallback,
            "210302" => holder.showFailureCallback,
            "210303" => holder.clickCallback,
            "210304" => holder.closeCallback,
            "210305" => holder.loadFailureCallback,
            "210306" => holder.loadSuccessCallback,
            _ => Unknown(BannerWarning, status),
        };
        chosen?.Invoke(info);
    }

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
            "210401" => holder.showCallback,
            "210402" => holder.showFailureCallback,
            "210403" => holder.clickCallback,
            "210404" => holder.closeCallback,
            "210405" => holder.loadFailureCallback,
            "210406" => holder.loadSuccessCallback,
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

        var status = BridgeAnswer.Text(answer, "status");
        var message = BridgeAnswer.Text(answer, "message");
        var placementId = BridgeAnswer.Text(BridgeAnswer.Member(answer, "data"), "placement_id");
        return new ZelkAMResponInfo { status = status, message = message, placementId = placementId };
    }

    private Action<ZelkAMResponInfo>? Unknown(string warning, string status)
    {
        Engine.Log.Warning(warning + status);
        return null;
    }
}
