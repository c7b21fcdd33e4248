namespace ZelkCombine;

/// <summary>The account and payment SDK as the game sees it: calls go to the native host, answers come back through the callbacks.</summary>
/// <remarks>Main thread only. A failure of the native call reaches the caller; nothing is caught.</remarks>
public interface IZelkCombine
{
    /// <summary>Initialises the SDK, then registers this bridge module's version with the host.</summary>
    void DoInit(string? gameVersion);

    /// <summary>Starts a login; the answer goes to <see cref="ZelkCombineLoginCallback"/>.</summary>
    void DoLogin();

    /// <summary>Starts an account switch; the answer goes to <see cref="ZelkCombineLoginCallback"/>.</summary>
    void DoSwitchAccount();

    /// <summary>Logs out; the answer goes to <see cref="ZelkCombineLogoutCallback"/>.</summary>
    void DoLogout();

    /// <summary>Opens the SDK's user center for this player.</summary>
    void DoUserCenter(string? playerId, string? playerName, string? playerLevel, string? serverId, string? serverName, string? vipLevel);

    /// <summary>Starts a payment; the answer goes to <see cref="ZelkCombinePayCallback"/>.</summary>
    void DoPay(string? playerId, string? playerName, string? playerLevel, string? serverId, string? serverName, string? goodsId, string? goodsName, string? payAmount, string? gameOrderId, PaySignType paySignType, string? vipLevel, string? notifyExt, string? notifyURL);

    /// <summary>Reports the player's progress on the occasion <paramref name="method"/>.</summary>
    void DoCollectInfo(CollectMethod method, string? playerId, string? playerName, string? playerLevel, string? serverId, string? serverName, string? playerTime);

    /// <summary>Asks the SDK to confirm leaving the game; the answer goes to <see cref="ZelkCombineExitGameCallback"/>.</summary>
    void DoExitGame();

    /// <summary>Queries store products with local prices; the answer goes to <see cref="ZelkCombineQueryLocalProductsCallback"/>.</summary>
    void QueryLocalProducts(string[]? products);

    /// <summary>Sends an ad-tracking event; <paramref name="paramsJson"/> travels as text, unparsed.</summary>
    void DoADTrackingReport(string? eventName, string? paramsJson);

    /// <summary>The host's ad-tracking data, or null when it gives none.</summary>
    string? GetADTrackingData();

    /// <summary>The application id, or null when the host gives none.</summary>
    string? GetAppId();

    /// <summary>The channel id, or null when the host gives none.</summary>
    string? GetChannelId();

    /// <summary>The device id, or null when the host gives none.</summary>
    string? GetDeviceId();

    /// <summary>The platform name, or null when the host gives none.</summary>
    string? GetPlatformName();

    /// <summary>The advertising id of iOS; there is no iOS host, so always the empty text.</summary>
    string GetIDFA();

    /// <summary>The passport code, or null when the host gives none.</summary>
    string? GetPassportCode();

    /// <summary>The payment code, or null when the host gives none.</summary>
    string? GetPaymentCode();

    /// <summary>The channel template id, or null when the host gives none.</summary>
    string? GetChannelTemplateId();

    /// <summary>The channel template code, or null when the host gives none.</summary>
    string? GetChannelTemplateCode();

    /// <summary>Gets whether initialisation succeeded.</summary>
    Action<bool>? ZelkCombineInitCallback { get; set; }

    /// <summary>Gets login and account-switch answers.</summary>
    ZelkCombineLoginCallback? ZelkCombineLoginCallback { get; set; }

    /// <summary>Gets payment answers.</summary>
    ZelkCombinePayCallback? ZelkCombinePayCallback { get; set; }

    /// <summary>Gets whether leaving the game was confirmed.</summary>
    Action<bool>? ZelkCombineExitGameCallback { get; set; }

    /// <summary>Gets whether logout succeeded.</summary>
    Action<bool>? ZelkCombineLogoutCallback { get; set; }

    /// <summary>Gets real-name verification answers.</summary>
    ZelkCombineRealNameCallback? ZelkCombineRealNameCallback { get; set; }

    /// <summary>Gets store product answers.</summary>
    ZelkCombineQueryLocalProductsCallback? ZelkCombineQueryLocalProductsCallback { get; set; }

    /// <summary>Gets whether an account binding succeeded.</summary>
    Action<bool>? ZelkCombineBindCallback { get; set; }
}
