namespace ZelkPrivacy;

/// <summary>The privacy consent SDK as the game sees it: start the consent flow, ask for the consent state.</summary>
/// <remarks>Main thread only. A failure of the native call reaches the caller; nothing is caught.</remarks>
public interface IZelkPrivacy
{
    /// <summary>Starts the consent flow with the agreement titles and the permissions to explain, then registers this bridge module's version.</summary>
    /// <param name="protocolTitles">The agreement titles, in order; null for none.</param>
    /// <param name="permissionInfos">Permission type to explanation, in the map's order; null for none.</param>
    /// <param name="appId">The application's identifier.</param>
    /// <param name="appKey">The application's key.</param>
    void Start(IReadOnlyList<string>? protocolTitles, IReadOnlyDictionary<string, string>? permissionInfos, string? appId, string? appKey);

    /// <summary>Asks for the consent state; it arrives through <see cref="ZelkPRAuthCallback"/>.</summary>
    void CheckAuth();

    /// <summary>Gets whether consent was given and whether the channel's own privacy flow is used.</summary>
    Action<bool, bool>? ZelkPRAuthCallback { get; set; }
}
