namespace ZelkService;

/// <summary>The customer-service SDK as the game sees it: the player's context at three points of play.</summary>
/// <remarks>Main thread only; the SDK sends no answers. A failure of the native call reaches the caller.</remarks>
public interface IZelkService
{
    /// <summary>Initialises the SDK, then registers this bridge module's version with the host.</summary>
    void DoInit(string? channelId, string? appId, string? appKey);

    /// <summary>Reports the point before login.</summary>
    void BeforeLogin(string? gameVersion);

    /// <summary>Reports the point before entering the game.</summary>
    void BeforeEnterGame(string? gameVersion, string? openId);

    /// <summary>Reports the point after entering the game, with the player's context.</summary>
    void AfterEnterGame(string? gameVersion, string? openId, string? serverId, string? serverName, string? playerId, string? playerName, string? playerLevel, string? playerLevelVip);
}
