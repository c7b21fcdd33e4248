using Ember;
using ZelkBase;
using ZelkJson;
using ZelkProtocol;

namespace ZelkService;

/// <summary>The customer-service facade; it has no state and gets no answers.</summary>
internal sealed class ZelkService : IZelkService
{
    internal const string SdkName = ZelkHost.Service;

    public void DoInit(string? channelId, string? appId, string? appKey)
    {
        // This SDK initialises over the general path, so the host sees the function name.
        var info = new ZelkSDKJsonData();
        info["channelId"] = channelId;
        info["appId"] = appId;
        info["appKey"] = appKey;
        // Read before the init call, so that nothing can fail between it and the registration.
        var version = PlatformUtil.ModuleVersion(Engine.Current, "ZelkService_Bridge_Version", "service");
        PlatformUtil.CallFunc(SdkName, "doInit", info);
        PlatformUtil.RegistModule(SdkName, "registVersion", version);
    }

    public void BeforeLogin(string? gameVersion)
    {
        var info = new ZelkSDKJsonData();
        info["gameVersion"] = gameVersion;
        PlatformUtil.CallFunc(SdkName, "beforeLogin", info);
    }

    public void BeforeEnterGame(string? gameVersion, string? openId)
    {
        var info = new ZelkSDKJsonData();
        info["gameVersion"] = gameVersion;
        info["openId"] = openId;
        PlatformUtil.CallFunc(SdkName, "beforeEnterGame", info);
    }

    public void AfterEnterGame(string? gameVersion, string? openId, string? serverId, string? serverName, string? playerId, string? playerName, string? playerLevel, string? playerLevelVip)
    {
        var info = new ZelkSDKJsonData();
        info["gameVersion"] = gameVersion;
        info["openId"] = openId;
        info["serverId"] = serverId;
        info["serverName"] = serverName;
        info["playerId"] = playerId;
        info["playerName"] = playerName;
        info["playerLevel"] = playerLevel;
        info["playerLevelVip"] = playerLevelVip;
        PlatformUtil.CallFunc(SdkName, "afterEnterGame", info);
    }
}
