namespace Game.Launcher;

/// <summary>The servers and the package check this launcher was built with, for the application to show or act on.</summary>
/// <remarks>The values are baked into the launcher at build time; nothing here changes what the launcher does.</remarks>
public static class LauncherBuildSettings
{
    /// <summary>The platform server's origin, which answers the version query.</summary>
    public static string PlatformServer => LauncherOptions.Build.PlatformServer;

    /// <summary>The content server's origin, which serves the code packages.</summary>
    public static string ContentServer => LauncherOptions.Build.ContentServer;

    /// <summary>The log service's origin, which receives the error reports.</summary>
    public static string LogService => LauncherOptions.Build.LogService;

    /// <summary>Whether each package and the cached metadata bundle must have the SHA-256 that the version answer names.</summary>
    public static bool VerifyPackages => LauncherOptions.Build.VerifyPackages;
}
