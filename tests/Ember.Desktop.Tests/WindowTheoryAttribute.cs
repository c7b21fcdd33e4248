namespace Ember.Desktop.Tests;

/// <summary>A theory that needs a display; without one it is skipped, saying how to run it.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = new WindowFactAttribute().Skip;
    }
}
