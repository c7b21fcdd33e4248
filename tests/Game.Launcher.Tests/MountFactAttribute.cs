using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

/// <summary>A test that mounts a tmpfs; skipped, with the reason, where that is not allowed.</summary>
internal sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (Tmpfs.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
