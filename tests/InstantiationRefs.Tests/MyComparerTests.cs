/*
 * Checks that MyComparer<T> answers zero across several value types and a nullable reference type.
 * Each row closes over its own type argument in a delegate, so one theory method can run them all
 * and see only the int results.
 */
namespace InstantiationRefs.Tests;

public class MyComparerTests
{
    // Each row compares unequal values and equal ones; the comparer must call everything equal.
    public static TheoryData<string, Func<int[]>> Instantiations => new()
    {
        { "byte", () => Compare(new MyComparer<byte>(), byte.MinValue, byte.MaxValue) },
        { "int", () => Compare(new MyComparer<int>(), int.MinValue, int.MaxValue) },
        { "long", () => Compare(new MyComparer<long>(), -1L, long.MaxValue) },
        { "float", () => Compare(new MyComparer<float>(), float.NegativeInfinity, float.NaN) },
        { "double", () => Compare(new MyComparer<double>(), double.MinValue, double.NaN) },
        { "object", () => Compare(new MyComparer<object?>(), null, "text") },
    };

    [Theory]
    [MemberData(nameof(Instantiations))]
    public void Compare_answers_zero_for_any_pair(string type, Func<int[]> compare)
    {
        Assert.All(compare(), result => Assert.True(result == 0, $"MyComparer<{type}> answered {result}"));
    }

    /// <summary>
    /// Tries both orders, a value against itself, and default(T) against the high value: 0 for int,
    /// null for object.
    /// </summary>
    private static int[] Compare<T>(IComparer<T> comparer, T low, T high) =>
        [comparer.Compare(low, high), comparer.Compare(high, low), comparer.Compare(low, low), comparer.Compare(default, high)];
}
