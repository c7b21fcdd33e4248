using Game.Launcher;
using ZelkCombine;
using ZelkService;

namespace Game.Main.Sdk;

/// <summary>Customer service (ZelkService): told where the player is, before login, after login and once per login in play.</summary>
internal sealed class ServiceLink(GameSession session)
{
    private bool _enteredGame;

    /// <summary>The version the SDKs are told: the platform's, or the application's when the platform named none.</summary>
    public string GameVersion => string.IsNullOrEmpty(PlatformSettings.GameVersion) ? session.Engine.App.Version : PlatformSettings.GameVersion;

    /// <summary>Starts customer service with the account SDK's channel and app id, and reports the player before login.</summary>
    public void Init(string gameVersion) => Guard(() =>
    {
        var combine = ZelkCombineBridge.Instance;
        var service = ZelkServiceBridge.Instance;
        service.DoInit(combine.GetChannelId(), combine.GetAppId(), "");
        service.BeforeLogin(gameVersion);
    });

    /// <summary>Reports a fresh login; the next round counts as entering play again.</summary>
    public void OnLoggedIn(string openId)
    {
        _enteredGame = false;
        Guard(() => ZelkServiceBridge.Instance.BeforeEnterGame(GameVersion, openId));
    }

    /// <summary>Tells customer service that the logged-in player entered play, once per login.</summary>
    public void EnteredRound(bool accountOffline)
    {
        var profile = session.Profile;
        if (_enteredGame || !profile.IsLoggedIn || accountOffline)
        {
            return;
        }

        _enteredGame = true;
        Guard(() => ZelkServiceBridge.Instance.AfterEnterGame(
            GameVersion, profile.AccountKey, AccountLink.ServerId, AccountLink.ServerName, profile.UserId, profile.DisplayName, AccountLink.PlayerLevel, AccountLink.VipLevel));
    }

    private void Guard(Action call) => SdkGuard.Run(session.Engine.Log, "customer service", call);
}
