namespace Ember.Platform;

/// <summary>The kind of device or build the application runs as.</summary>
public enum DevicePlatform
{
    /// <summary>A Linux desktop player.</summary>
    LinuxDesktop = 1,
    /// <summary>A Windows desktop player.</summary>
    WindowsDesktop = 2,
    /// <summary>A macOS desktop player.</summary>
    MacDesktop = 3,
    /// <summary>An Android phone or tablet.</summary>
    Android = 10,
    /// <summary>An iPhone or iPad.</summary>
    IPhone = 11,
    /// <summary>A dedicated-server build on Linux.</summary>
    LinuxServer = 20,
    /// <summary>A dedicated-server build on Windows.</summary>
    WindowsServer = 21,
    /// <summary>A dedicated-server build on macOS.</summary>
    MacServer = 22,
}

/// <summary>Facts about platforms.</summary>
public static class DevicePlatforms
{
    /// <summary>The desktop platform of the machine this process runs on.</summary>
    public static DevicePlatform CurrentDesktop =>
        OperatingSystem.IsWindows() ? DevicePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacDesktop
        : DevicePlatform.LinuxDesktop;

    /// <summary>Whether <paramref name="platform"/> is one of the dedicated-server builds.</summary>
    public static bool IsServer(this DevicePlatform platform) =>
        platform is DevicePlatform.LinuxServer or DevicePlatform.WindowsServer or DevicePlatform.MacServer;
}
