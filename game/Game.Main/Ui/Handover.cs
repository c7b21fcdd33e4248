using System.Globalization;
using Game.Launcher;

namespace Game.Main.Ui;

/// <summary>What the launcher handed over in <see cref="PlatformSettings"/>, as one line for a corner of the screen.</summary>
internal static class Handover
{
    /// <summary>"Version 1.4.2": the game's version as the platform named it, else the application's.</summary>
    public static string Version() =>
        "Version " + (string.IsNullOrEmpty(PlatformSettings.GameVersion) ? Ember.Engine.Current?.App.Version ?? "-" : PlatformSettings.GameVersion);

    /// <summary>"server 1.4.2  |  res 37  |  platform 2"; a version the launcher did not get reads as "-".</summary>
    public static string Describe()
    {
        var server = string.IsNullOrEmpty(PlatformSettings.GameVersion) ? "-" : PlatformSettings.GameVersion;
        var text = string.Create(CultureInfo.InvariantCulture, $"server {server}  |  res {PlatformSettings.ResVersion}  |  platform {PlatformSettings.Platform}");
        return PlatformSettings.IsAuditing ? text + "  |  review" : text;
    }
}
