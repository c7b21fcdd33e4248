using Xunit;

namespace Launchpad.TestSupport;

/// <summary>A theory that needs a display; without one it is skipped, saying how to run it.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = new WindowFactAttribute().Skip;
    }
}
