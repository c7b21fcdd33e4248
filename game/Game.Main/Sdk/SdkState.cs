namespace Game.Main.Sdk;

/// <summary>Where one SDK feature stands, as the buttons show it.</summary>
internal enum SdkState
{
    /// <summary>No SDK host is reachable, or it failed to start; the feature is off for this start.</summary>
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
