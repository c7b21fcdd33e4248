namespace Ember.Platform;

/// <summary>The kind of device or build the application runs as.</summary>
public enum DevicePlatform
{
    LinuxDesktop = 1,
    WindowsDesktop = 2,
    MacDesktop = 3,
    Android = 10,
    IPhone = 11,
    LinuxServer = 20,
    WindowsServer = 21,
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
