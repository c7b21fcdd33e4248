using System.Net;
using System.Reflection;
using Game.Launcher;

namespace Launchpad.App;

/// <summary>What the application was built with: the launcher's server addresses and the application version.</summary>
internal static class BuildFacts
{
    /// <summary>The application's version text, as the launcher sends it.</summary>
    public static string AppVersion { get; } = typeof(BuildFacts).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The platform server address baked into the launcher.</summary>
    public static string PlatformServer => LauncherSetting("LauncherPlatformServer");

    /// <summary>
    /// The single loopback address on which all three of the launcher's servers are expected, or null when the build
    /// points elsewhere, in which case no backend is embedded.
    /// </summary>
    public static string? EmbeddedBackendAddress()
    {
        var roles = new[] { "LauncherPlatformServer", "LauncherContentServer", "LauncherLogService" }.Select(LauncherSetting).Distinct().ToArray();
        if (roles.Length != 1 || !Uri.TryCreate(roles[0], UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            return null;
        }

        return uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)) ? roles[0] : null;
    }

    private static string LauncherSetting(string key) =>
        typeof(GameLauncher).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value ?? "";
}
