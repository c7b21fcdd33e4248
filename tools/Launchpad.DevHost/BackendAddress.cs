using System.Net;
using Game.Launcher;

namespace Launchpad.DevHost;

/// <summary>Where the development backend must listen for the launcher of this build to reach it.</summary>
internal static class BackendAddress
{
    /// <summary>
    /// The one loopback address on which the launcher expects all three of its servers, or null when the build points
    /// elsewhere, in which case no backend is started.
    /// </summary>
    public static string? Of(string platformServer, string contentServer, string logService)
    {
        string[] roles = [.. new[] { platformServer, contentServer, logService }.Distinct(StringComparer.OrdinalIgnoreCase)];
        if (roles.Length != 1 || !Uri.TryCreate(roles[0], UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            return null;
        }

        return uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip)) ? roles[0] : null;
    }

    /// <summary>The address for the launcher this host was built with.</summary>
    public static string? OfBuild() =>
        Of(LauncherBuildSettings.PlatformServer, LauncherBuildSettings.ContentServer, LauncherBuildSettings.LogService);
}
