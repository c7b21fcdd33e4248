namespace Ember.Platform;

/// <summary>Facts about the running application and its way to ask for the end.</summary>
public sealed class AppInfo
{
    internal AppInfo(EngineOptions options)
    {
        Version = options.AppVersion;
        IsEditor = options.IsEditor;
        Platform = options.Platform;
        PersistentDataPath = options.PersistentDataPath;
        StreamingAssetsPath = options.StreamingAssetsPath;
    }

    /// <summary>The application's own version text.</summary>
    public string Version { get; }

    /// <summary>Whether the application runs inside the development editor rather than as a built player.</summary>
    public bool IsEditor { get; }

    /// <summary>The platform the application runs as.</summary>
    public DevicePlatform Platform { get; }

    /// <summary>The folder where the application keeps data across starts.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The folder of files shipped read-only inside the application package.</summary>
    public string StreamingAssetsPath { get; }

    private readonly Counted _holds = new();
    private bool _insisted;

    /// <summary>Whether the application has been asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Whether the host ends its frame loop after this frame: a quit is asked for and nothing holds it, or it is insisted on.</summary>
    public bool QuitDue => QuitRequested && (_insisted || !_holds.IsHeld);

    /// <summary>Asks the host to end the frame loop after the current frame, or once no one holds the quit.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Asks the host to end the frame loop after the current frame, even while the quit is held.</summary>
    /// <remarks>For the application's own decisions (a restart, say), which must not wait for a screen to be left.</remarks>
    public void RequestQuitNow()
    {
        _insisted = true;
        QuitRequested = true;
    }

    /// <summary>Holds every quit request until the returned handle is disposed.</summary>
    /// <remarks>
    /// A screen that shows why the application would end (a failed start, say) holds the quit until the player has read
    /// it and chosen; a request made meanwhile is kept, and it takes effect once the last hold is let go.
    /// </remarks>
    public IDisposable HoldQuit() => _holds.Take();
}
