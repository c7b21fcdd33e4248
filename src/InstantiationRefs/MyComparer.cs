namespace InstantiationRefs;

/// <summary>A comparer under which all values are equal; its instantiations bring the comparer base for their type into the build.</summary>
/// <typeparam name="T">The type of the values compared.</typeparam>
public sealed class MyComparer<T> : Comparer<T>
{
    /// <summary>Answers 0 for every pair.</summary>
    public override int Compare(T? x, T? y) => 0;
}
