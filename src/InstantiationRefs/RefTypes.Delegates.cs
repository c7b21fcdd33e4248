/*
 * Instantiates comparison, function, predicate and action delegates for chosen type arguments, so
 * that the ahead-of-time build holds compiled code for them. Each public method is a list of rows
 * that share no state and need no order; a row calls a private helper, which binds a method to the
 * delegate type and invokes it once with default arguments. UseFunc, UsePredicate and UseAction
 * also serve RefSystemTypes, so a change to one of them reaches both tables.
 */
using Ember.Drawing;
using Ember.Tasks;

namespace InstantiationRefs;

public sealed partial class RefTypes
{
    /// <summary>Names the comparison delegates the game sorts with.</summary>
    public void Comparison()
    {
        UseComparison<int>();
        UseComparison<object>();
        UseComparison<ByteEnum>();
        UseComparison<IntEnum>();
    }

    /// <summary>Names the function delegates the game passes around, task-returning ones among them.</summary>
    public void Funcs()
    {
        UseFunc<byte>();
        UseFunc<short>();
        UseFunc<int>();
        UseFunc<long>();
        UseFunc<object>();
        UseFunc<Task>();
        UseFunc<Detached>();

        UseFunc<int, int>();
        UseFunc<int, byte>();
        UseFunc<int, object>();
        UseFunc<int, Task>();
        UseFunc<byte, byte>();
        UseFunc<byte, int>();
        UseFunc<long, long>();
        UseFunc<float, float>();
        UseFunc<double, double>();
        UseFunc<object, object>();
        UseFunc<object, int>();
        UseFunc<object, bool>();
        // Also covers a Func<string, Task>, such as one bound to LoadAsync, because reference
        // types share compiled code.
        UseFunc<object, Task>();
        UseFunc<ByteEnum, int>();
        UseFunc<ByteEnum, bool>();
        UseFunc<IntEnum, int>();
        UseFunc<IntEnum, bool>();
        UseFunc<KeyValuePair<int, int>, int>();
        UseFunc<KeyValuePair<int, object>, object>();
        UseFunc<KeyValuePair<object, object>, object>();

        UseFunc<int, int, int>();
        UseFunc<object, object, object>();
    }

    /// <summary>Names the predicate delegates the game filters with.</summary>
    public void Predicate()
    {
        UsePredicate<object>();
        UsePredicate<ByteEnum>();
        UsePredicate<IntEnum>();
        UsePredicate<KeyValuePair<object, object>>();
    }

    /// <summary>Names the action delegates that engine callbacks take.</summary>
    public void RefEngineActions()
    {
        // Action has no type argument to vary, so it is named here directly and not through a
        // helper.
        Action action = Nothing;
        action();

        UseAction<byte>();
        UseAction<int>();
        UseAction<long>();
        UseAction<float>();
        UseAction<double>();
        UseAction<object>();
        UseAction<ByteEnum>();
        UseAction<IntEnum>();
        UseAction<Vec3i>();

        UseAction<int, byte>();
        UseAction<byte, object>();
        UseAction<object, int>();
        UseAction<object, double>();
        UseAction<object, object>();
        UseAction<object, IntEnum>();

        UseAction<int, int, int>();
        UseAction<object, int, int>();
    }

    private static void UseComparison<T>()
    {
        // Where a type is expected, name lookup passes over methods, so this means the System
        // delegate and not the Comparison method above.
        Comparison<T> comparison = Zero;
        _ = comparison(default!, default!);
    }
}
