using Ember;
using ZelkBase;
using ZelkJson;
using ZelkProtocol;

namespace ZelkPrivacy;

/// <summary>The privacy consent facade.</summary>
internal sealed class ZelkPrivacy : IZelkPrivacy
{
    internal const string SdkName = ZelkHost.Privacy;

    public Action<bool, bool>? ZelkPRAuthCallback { get; set; }

    public void Start(IReadOnlyList<string>? protocolTitles, IReadOnlyDictionary<string, string>? permissionInfos, string? appId, string? appKey)
    {
        // Wrapped from empty lists, so that no titles or permissions still go out as empty arrays.
        var titles = new ZelkSDKJsonData(new List<object>());
        foreach (var title in protocolTitles ?? [])
        {
            titles.Add(title);
        }

        var permissions = new ZelkSDKJsonData(new List<object>());
        foreach (var (type, desc) in permissionInfos ?? new Dictionary<string, string>())
        {
            var permission = new ZelkSDKJsonData();
            permission["type"] = type ?? "";
            permission["desc"] = desc ?? "";
            permissions.Add(permission);
        }

        var info = new ZelkSDKJsonData();
        info["protocolTitles"] = titles;
        info["permissionInfos"] = permissions;
        info["appid"] = appId;
        info["appKey"] = appKey;
        // Read before the init call, so that nothing can fail between it and the registration.
        var version = PlatformUtil.ModuleVersion(Engine.Current, "ZelkPrivacy_Bridge_Version", "privacy");
        PlatformUtil.CallFunc_Init(SdkName, "start", info);
        PlatformUtil.RegistModule(SdkName, "registVersion", version);
    }

    public void CheckAuth() => PlatformUtil.CallFunc(SdkName, "checkAuth", null);
}
