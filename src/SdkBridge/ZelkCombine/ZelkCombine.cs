/*
 * Turns each call of the account and payment facade into a function name plus an optional argument
 * object, and hands both to PlatformUtil under one SDK name. Getters return the channel's text
 * directly, while the outcomes of login, payment and similar calls come in through
 * ZelkCombineBridgeCallback, which looks up the callback properties stored here when an answer
 * arrives. Those properties are the only state, so the game must set them before it starts the
 * matching call. After an engine restart ZelkCombineBridge.Instance yields a new facade, on which
 * they must be set again.
 */
using Ember;
using ZelkBase;
using ZelkJson;
using ZelkProtocol;

namespace ZelkCombine;

/// <summary>The account and payment facade: builds each call's argument object and sends it through the call channel.</summary>
internal sealed class ZelkCombine : IZelkCombine
{
    internal const string SdkName = ZelkHost.Combine;

    /// <summary>
    /// Receives true only when the answer's status equals CombineAnswers.Success; an answer that
    /// cannot be parsed invokes nothing.
    /// </summary>
    public Action<bool>? ZelkCombineInitCallback { get; set; }

    /// <summary>
    /// One holder serves both DoLogin and DoSwitchAccount, and the records passed to it do not say
    /// which of the two calls was answered.
    /// </summary>
    public ZelkCombineLoginCallback? ZelkCombineLoginCallback { get; set; }

    public Action<bool>? ZelkCombineLogoutCallback { get; set; }

    public ZelkCombinePayCallback? ZelkCombinePayCallback { get; set; }

    public Action<bool>? ZelkCombineExitGameCallback { get; set; }

    public ZelkCombineRealNameCallback? ZelkCombineRealNameCallback { get; set; }

    public ZelkCombineQueryLocalProductsCallback? ZelkCombineQueryLocalProductsCallback { get; set; }

    /// <summary>
    /// No method of this class starts a binding; the property only listens for an answer the host
    /// sends.
    /// </summary>
    public Action<bool>? ZelkCombineBindCallback { get; set; }

    public void DoInit(string? gameVersion)
    {
        var info = new ZelkSDKJsonData();
        info["gameVersion"] = gameVersion;
        // Read before the init call, so that nothing can fail between it and the registration.
        var version = PlatformUtil.ModuleVersion(Engine.Current, "ZelkCombine_Bridge_Version", "combine");
        // Initialisation must come before the registration below; if this call throws, the
        // exception reaches the caller and the version stays unregistered.
        PlatformUtil.CallFunc_Init(SdkName, "doInit", info);
        PlatformUtil.RegistModule(SdkName, "registVersion", version);
    }

    /// <summary>
    /// The channel's return value is dropped here, because the outcome arrives through
    /// ZelkCombineLoginCallback.
    /// </summary>
    public void DoLogin() => PlatformUtil.CallFunc(SdkName, "doLogin", null);

    public void DoSwitchAccount() => PlatformUtil.CallFunc(SdkName, "doSwitchAccount", null);

    public void DoLogout() => PlatformUtil.CallFunc(SdkName, "doLogout", null);

    public void DoUserCenter(string? playerId, string? playerName, string? playerLevel, string? serverId, string? serverName, string? vipLevel)
    {
        var info = new ZelkSDKJsonData();
        info["playerId"] = playerId;
        info["playerName"] = playerName;
        info["playerLevel"] = playerLevel;
        info["serverId"] = serverId;
        info["serverName"] = serverName;
        info["vipLevel"] = vipLevel;
        PlatformUtil.CallFunc(SdkName, "doUserCenter", info);
    }

    public void DoPay(string? playerId, string? playerName, string? playerLevel, string? serverId, string? serverName, string? goodsId, string? goodsName, string? payAmount, string? gameOrderId, PaySignType paySignType, string? vipLevel, string? notifyExt, string? notifyURL)
    {
        // The key order is the host's, not the argument order.
        var info = new ZelkSDKJsonData();
        info["playerId"] = playerId;
        info["playerName"] = playerName;
        info["playerLevel"] = playerLevel;
        info["serverId"] = serverId;
        info["serverName"] = serverName;
        info["goodsId"] = goodsId;
        info["goodsName"] = goodsName;
        info["payAmount"] = payAmount;
        info["gameOrderId"] = gameOrderId;
        info["notifyExt"] = notifyExt;
        info["vipLevel"] = vipLevel;
        // The enum member's name is what travels: PaySignType.rsa goes out as "rsa". Renaming a
        // member therefore changes the text the host receives, and an undefined value such as 5
        // would go out as "5".
        info["paySignType"] = paySignType.ToString();
        info["notifyURL"] = notifyURL;
        PlatformUtil.CallFunc(SdkName, "doPay", info);
    }

    public void DoCollectInfo(CollectMethod method, string? playerId, string? playerName, string? playerLevel, string? serverId, string? serverName, string? playerTime)
    {
        var info = new ZelkSDKJsonData();
        // Sent by name as in DoPay, so CollectMethod.levelUp becomes "levelUp" and the numeric
        // values of the enum do not matter to the host.
        info["method"] = method.ToString();
        info["playerId"] = playerId;
        info["playerName"] = playerName;
        info["playerLevel"] = playerLevel;
        info["serverId"] = serverId;
        info["serverName"] = serverName;
        info["playerTime"] = playerTime;
        PlatformUtil.CallFunc(SdkName, "doCollectInfo", info);
    }

    public void DoExitGame() => PlatformUtil.CallFunc_Android(SdkName, "doExitGame", null);

    public void QueryLocalProducts(string[]? products)
    {
        // Without products the object stays keyless and goes out as the word null.
        var info = new ZelkSDKJsonData();
        if (products is not null)
        {
            // The ids become one text, so "a" and "b" travel as "a,b" and an id must not contain a
            // comma itself. An empty array still sets the key, to an empty text, unlike a null
            // array.
            info["products"] = string.Join(",", products);
        }

        PlatformUtil.CallFunc(SdkName, "queryLocalProducts", info);
    }

    public void DoADTrackingReport(string? eventName, string? paramsJson)
    {
        var info = new ZelkSDKJsonData();
        info["event"] = eventName;
        info["params"] = paramsJson;
        PlatformUtil.CallFunc_Android(SdkName, "doADTrackingReport", info);
    }

    public string? GetADTrackingData() => PlatformUtil.CallFunc_Android(SdkName, "getADTrackingData", null);

    /// <summary>
    /// The answer is the return value itself, with no callback involved. Nothing is cached, so each
    /// use goes through the channel again, and a null passes on to the caller.
    /// </summary>
    public string? GetAppId() => PlatformUtil.CallFunc(SdkName, "getAppId", null);

    public string? GetChannelId() => PlatformUtil.CallFunc(SdkName, "getChannelId", null);

    public string? GetDeviceId() => PlatformUtil.CallFunc(SdkName, "getDeviceId", null);

    public string? GetPlatformName() => PlatformUtil.CallFunc(SdkName, "getPlatformName", null);

    public string GetIDFA() => PlatformUtil.CallFunc_IOS(SdkName, "getIDFA", null);

    public string? GetPassportCode() => PlatformUtil.CallFunc(SdkName, "getPassportCode", null);

    public string? GetPaymentCode() => PlatformUtil.CallFunc(SdkName, "getPaymentCode", null);

    public string? GetChannelTemplateId() => PlatformUtil.CallFunc(SdkName, "getChannelTemplateId", null);

    public string? GetChannelTemplateCode() => PlatformUtil.CallFunc(SdkName, "getChannelTemplateCode", null);
}
