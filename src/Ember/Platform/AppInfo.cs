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

    /// <summary>Whether the application has been asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the frame loop after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;
}
