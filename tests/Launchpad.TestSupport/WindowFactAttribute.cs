using Xunit;

namespace Launchpad.TestSupport;

/// <summary>A fact that needs a display; without one (no X or Wayland server) it is skipped, saying how to run it.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Skip = "No display: run the tests under xvfb-run -a (as ./test.sh does).";
        }
    }
}
