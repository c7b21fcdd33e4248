using Ember.Platform;
using Ember.Storage;

namespace Ember;

/// <summary>What an engine is told about the application it runs.</summary>
public sealed record EngineOptions
{
    /// <summary>The folder where data is kept across starts; preferences and the log file live here.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The folder of read-only files shipped with the application.</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The folder of packaged resources loaded by name.</summary>
    public string ResourcesPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The application's own version text.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>Whether the application runs inside the development editor.</summary>
    public bool IsEditor { get; init; }

    /// <summary>In the editor, the folder that holds the game code built on this machine; null when there is none.</summary>
    public string? LocalCodePath { get; init; }

    /// <summary>The platform the application runs as.</summary>
    public DevicePlatform Platform { get; init; } = DevicePlatforms.CurrentDesktop;

    /// <summary>What the game kept for this run of its code: the store of the run before, for an in-process restart; null for a real start, which begins with an empty one.</summary>
    public HandOverStore? HandOver { get; init; }

    /// <summary>Whether log lines go to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Whether log lines go to a file in the persistent data folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>The name of that log file.</summary>
    public const string LogFileName = "ember.log";

    /// <summary>The name of the preferences file in the persistent data folder.</summary>
    public const string PreferencesFileName = "preferences.json";

    /// <summary>Options for an application that keeps its data in the user's local data folder.</summary>
    public static EngineOptions ForApplication(string company, string product) => new()
    {
        PersistentDataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), company, product),
    };
}
