namespace Ember.Desktop;

/// <summary>Whether this machine has a display a window can open on.</summary>
/// <remarks>
/// Checked before the drawing library is touched: without a display it does not fail, it takes the process down.
/// </remarks>
public static class Display
{
    /// <summary>Why no window can open here, in one sentence; null when a display is named.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can open."
            : null;
    }

    /// <summary>The line a program prints when <see cref="Missing"/> says there is no display: why, and how to run it under a virtual one.</summary>
    /// <param name="reason">What <see cref="Missing"/> said.</param>
    /// <param name="command">The command as the user typed it, such as "dotnet Launchpad.App.dll".</param>
    public static string MissingLine(string reason, string command) =>
        $"{reason} Run it under a virtual display: xvfb-run -a {command}";
}
