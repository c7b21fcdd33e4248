using Ember.Content;

namespace Launchpad.App;

/// <summary>What this player was built as: its version and its build type.</summary>
public static class PlayerBuild
{
    /// <summary>The packaged resource whose first byte is the build type.</summary>
    private const string BuildMark = "build_mark";

    /// <summary>The application's version text, as the launcher sends it.</summary>
    public static string AppVersion { get; } = typeof(PlayerBuild).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The folder of the player's packaged resources.</summary>
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The build type the launcher reports: the first byte of the packaged build mark, 0 when there is none.</summary>
    public static int BuildType()
    {
        var mark = new PackagedResources(ResourcesFolder).Load(BuildMark);
        return mark is { Bytes.Length: > 0 } ? mark.Bytes[0] : 0;
    }
}
