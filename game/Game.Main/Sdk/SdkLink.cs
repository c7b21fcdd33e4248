using Game.Core;

namespace Game.Main.Sdk;

/// <summary>Where one SDK feature stands, as the buttons show it.</summary>
internal enum SdkState
{
    /// <summary>No SDK host is reachable; the feature is off for this start.</summary>
    Offline,

    /// <summary>Asked; no answer yet.</summary>
    Waiting,

    /// <summary>Usable.</summary>
    Ready,

    /// <summary>A call is out and its answer is awaited.</summary>
    Busy,

    /// <summary>The player did not give privacy consent.</summary>
    Declined,
}

/// <summary>The game's link to the native SDKs.</summary>
internal sealed class SdkLink(GameSession session)
{
    public SdkState Privacy { get; private set; } = SdkState.Offline;

    public SdkState Account { get; private set; } = SdkState.Offline;

    public SdkState Ads { get; private set; } = SdkState.Offline;

    /// <summary>A short line about the SDKs for the bottom of the screen.</summary>
    public string StatusLine => "SDK bridge not in this build";


    public void Start()
    {
    }

    public void Update()
    {
    }

    public void Login() => Unavailable();

    public void Logout() => Unavailable();

    public void QueryProducts() => session.Shop.MarkFailed("SDK bridge not in this build");

    public void Buy(ShopOffer offer) => Unavailable();

    public void WatchAd() => Unavailable();

    public void OpenSupport() => Unavailable();

    public void EnteredRound()
    {
    }

    private void Unavailable() => session.Notify("The SDKs are not in this build");
}
