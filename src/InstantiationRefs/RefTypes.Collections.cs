/*
 * Instantiates collections, spans, pools, comparers and delegates for chosen type arguments, so
 * that the ahead-of-time build holds compiled code for them. RefSystemTypes is the table: each row
 * calls one private helper, picked by name and number of type arguments, and the rows share no
 * state and need no order. The collection helpers loop over empty collections, which has the
 * enumeration code compiled with nothing to visit, and several pass the enumerator on to
 * AwaitEnumerator. The delegate helpers bind a method and call it once; the class's other delegate
 * rows use them too.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Ember.Drawing;

namespace InstantiationRefs;

public sealed partial class RefTypes
{
    /// <summary>Names the class library's collections, spans, memories, pools, comparers and delegates over the game's value types.</summary>
    /// <remarks>Each row instantiates one helper; the helper's instantiation brings in what it calls for the same arguments.</remarks>
    public void RefSystemTypes()
    {
        // Value types each get compiled code of their own, while reference types share one body:
        // the object row serves a List<string>, but (object, object) is a struct and needs its own
        // row.
        UseList<byte>();
        UseList<char>();
        UseList<short>();
        UseList<ushort>();
        UseList<int>();
        UseList<uint>();
        UseList<long>();
        UseList<ulong>();
        UseList<object>();
        UseList<ByteEnum>();
        UseList<IntEnum>();
        UseList<Vec2>();
        UseList<Vec2i>();
        UseList<Vec3>();
        UseList<Vec3i>();
        UseList<(object, object)>();
        UseList<KeyValuePair<object, object>>();
        UseList<Task>();
        UseList<Task<bool>>();
        UseList<Task<byte>>();
        UseList<Task<int>>();
        UseList<Task<object>>();

        UseSetAndStack<byte>();
        UseSetAndStack<char>();
        UseSetAndStack<short>();
        UseSetAndStack<ushort>();
        UseSetAndStack<int>();
        UseSetAndStack<uint>();
        UseSetAndStack<long>();
        UseSetAndStack<ulong>();
        UseSetAndStack<object>();
        UseSetAndStack<ByteEnum>();
        UseSetAndStack<IntEnum>();

        UseQueue<byte>();
        UseQueue<char>();
        UseQueue<short>();
        UseQueue<ushort>();
        UseQueue<int>();
        UseQueue<uint>();
        UseQueue<long>();
        UseQueue<ulong>();
        UseQueue<object>();
        UseQueue<ByteEnum>();
        UseQueue<IntEnum>();
        UseQueue<ReadOnlyMemory<byte>>();

        // Code is compiled for the pair of arguments: rows for (int, byte) and (object, int) would
        // not cover a map from object to byte.
        UseMap<int, byte>();
        UseMap<int, int>();
        UseMap<int, long>();
        UseMap<int, float>();
        UseMap<int, object>();
        UseMap<uint, object>();
        UseMap<ushort, object>();
        UseMap<object, int>();
        UseMap<object, object>();
        UseMap<(int, int), int>();
        UseMap<(int, byte, int, int, int, int), object>();

        UseSegment<byte>();
        UseSegment<char>();
        UseSegment<short>();
        UseSegment<ushort>();
        UseSegment<int>();
        UseSegment<uint>();
        UseSegment<long>();
        UseSegment<object>();

        UseSpans<byte>();
        UseSpans<char>();
        UseSpans<short>();
        UseSpans<ushort>();
        UseSpans<int>();
        UseSpans<uint>();
        UseSpans<long>();
        UseSpans<ulong>();
        UseSpans<object>();

        UseMemory<byte>();
        UseMemory<char>();
        UseMemory<object>();

        UsePool<byte>();
        UsePool<char>();
        UsePool<ushort>();
        UsePool<int>();
        UsePool<object>();

        UseComparer<byte>();
        UseComparer<int>();
        UseComparer<long>();
        UseComparer<float>();
        UseComparer<object>();
        UseComparer<nuint>();
        UseComparer<Vec2i>();
        UseComparer<(byte, byte)>();
        UseComparer<(byte, long)>();
        UseComparer<(byte, object)>();
        UseComparer<(object, object)>();
        UseComparer<Task>();
        UseComparer<Task<byte>>();
        UseComparer<ValueWebSocketReceiveResult>();

        UseEqualityComparer<byte>();
        UseEqualityComparer<ushort>();
        UseEqualityComparer<int>();
        UseEqualityComparer<uint>();
        UseEqualityComparer<long>();
        UseEqualityComparer<float>();
        UseEqualityComparer<object>();
        UseEqualityComparer<nuint>();
        UseEqualityComparer<(byte, byte)>();
        UseEqualityComparer<(byte, long)>();
        UseEqualityComparer<(byte, object)>();
        // This row and the next match the tuple keys of the UseMap rows: a Dictionary made without
        // a comparer hashes and compares such keys through EqualityComparer<TKey>.Default.
        UseEqualityComparer<(int, int)>();
        UseEqualityComparer<(int, byte, int, int, int, int)>();
        UseEqualityComparer<ValueWebSocketReceiveResult>();

        UseAction<byte>();
        UseAction<int>();
        UseAction<float>();
        UseAction<object>();
        UseAction<ByteEnum>();
        UseAction<IntEnum>();
        UseAction<Vec2i>();
        UseAction<Vec3>();
        UseAction<ReadOnlyMemory<byte>>();
        UseAction<(object, object)>();
        UseAction<Task>();
        UseAction<Task<byte>>();
        // Two type arguments pick the two-parameter overload of UseAction. Their order counts:
        // (object, int) does not serve an Action<int, object>.
        UseAction<byte, byte>();
        UseAction<int, byte>();
        UseAction<int, int>();
        UseAction<long, long>();
        UseAction<object, int>();
        UseAction<object, object>();
        UseAction<int, int, int>();
        UseAction<object, object, object>();

        UseFunc<byte>();
        UseFunc<short>();
        UseFunc<ushort>();
        UseFunc<int>();
        UseFunc<uint>();
        UseFunc<long>();
        UseFunc<ulong>();
        UseFunc<char>();
        UseFunc<object>();
        // From here the last argument is the result, so (int, byte) is a function from int to
        // byte.
        UseFunc<byte, byte>();
        UseFunc<int, byte>();
        UseFunc<int, int>();
        UseFunc<long, long>();
        UseFunc<float, float>();
        UseFunc<double, double>();
        UseFunc<object, byte>();
        UseFunc<object, int>();
        UseFunc<object, object>();
        UseFunc<object, object, object>();

        UsePredicate<byte>();
        UsePredicate<ushort>();
        UsePredicate<int>();
        UsePredicate<float>();
        UsePredicate<bool>();
        UsePredicate<object>();
        UsePredicate<Vec2i>();
        UsePredicate<(object, object)>();
        UsePredicate<Task>();
        UsePredicate<Task<byte>>();
    }

    /// <summary>
    /// The foreach runs on List&lt;T&gt;.Enumerator, a struct nested in the list type, so each T
    /// brings an enumerator type of its own. The list is empty and the loop body never runs; it
    /// only has to compile.
    /// </summary>
    private static void UseList<T>()
    {
        var list = new List<T>();
        foreach (var item in list)
        {
            _ = item;
        }

        AwaitEnumerator(list.GetEnumerator());
    }

    private static void UseSetAndStack<T>()
    {
        var set = new HashSet<T>();
        foreach (var item in set)
        {
            _ = item;
        }

        _ = set.Comparer;
        AwaitEnumerator(set.GetEnumerator());

        var stack = new Stack<T>();
        foreach (var item in stack)
        {
            _ = item;
        }

        AwaitEnumerator(stack.GetEnumerator());
    }

    private static void UseQueue<T>()
    {
        var queue = new Queue<T>();
        foreach (var item in queue)
        {
            _ = item;
        }

        AwaitEnumerator(queue.GetEnumerator());
    }

    /// <summary>
    /// Besides the pairs, the key and value views are nested types with struct enumerators of their
    /// own, so each is walked separately. The notnull constraint repeats the one on Dictionary's
    /// key.
    /// </summary>
    private static void UseMap<TKey, TValue>()
        where TKey : notnull
    {
        var map = new Dictionary<TKey, TValue>();
        foreach (var pair in map)
        {
            _ = pair;
        }

        foreach (var key in map.Keys)
        {
            _ = key;
        }

        foreach (var value in map.Values)
        {
            _ = value;
        }

        _ = map.Keys.GetEnumerator();
        _ = map.Values.GetEnumerator();
        AwaitEnumerator(map.GetEnumerator());
    }

    // An enumerator handed through an awaitable step, as game code does when a step answers a collection's enumerator.
    private static void AwaitEnumerator<TEnumerator>(TEnumerator enumerator)
    {
        // TEnumerator is inferred as the concrete struct: from UseList<int> it is
        // List<int>.Enumerator, which makes this a TaskAwaiter of that type. An interface type in
        // the signature would box the struct and lose that instantiation.
        TaskAwaiter<TEnumerator> awaiter = Task.FromResult(enumerator).GetAwaiter();
        // GetResult on an unfinished task would block, so it is asked for only after IsCompleted,
        // as an await does; FromResult gives a task that is already finished.
        if (awaiter.IsCompleted)
        {
            _ = awaiter.GetResult();
        }
    }

    private static void UseSegment<T>()
    {
        // Empty and not default: a default segment has no array, and enumerating it throws
        // InvalidOperationException.
        foreach (var item in ArraySegment<T>.Empty)
        {
            _ = item;
        }
    }

    /// <summary>
    /// Span enumerators are ref structs and cannot be the result type of a Task, so unlike those of
    /// the collections they are not handed to AwaitEnumerator.
    /// </summary>
    private static void UseSpans<T>()
    {
        foreach (var item in Span<T>.Empty)
        {
            _ = item;
        }

        foreach (var item in ReadOnlySpan<T>.Empty)
        {
            _ = item;
        }

        _ = ReadOnlyMemory<T>.Empty.Span;
    }

    private static void UseMemory<T>()
    {
        _ = Memory<T>.Empty.Span;
        // A sequence is walked by segment: each step gives a ReadOnlyMemory<T>, not a single T.
        foreach (var segment in ReadOnlySequence<T>.Empty)
        {
            _ = segment;
        }
    }

    private static void UsePool<T>()
    {
        var pool = ArrayPool<T>.Shared;
        pool.Return(pool.Rent(0));
    }

    /// <summary>
    /// For a reference type both arguments are null, which compare as equal before any IComparable
    /// is looked for, so Task, which has no order, can have a row.
    /// </summary>
    private static void UseComparer<T>() => _ = Comparer<T>.Default.Compare(default, default);

    private static void UseEqualityComparer<T>() => _ = EqualityComparer<T>.Default.Equals(default, default);

    private static void UseAction<T>()
    {
        Action<T> action = Nothing;
        action(default!);
    }

    private static void UseAction<T1, T2>()
    {
        Action<T1, T2> action = Nothing;
        action(default!, default!);
    }

    private static void UseAction<T1, T2, T3>()
    {
        Action<T1, T2, T3> action = Nothing;
        action(default!, default!, default!);
    }

    private static void UseFunc<TResult>()
    {
        // TResult is written out because a method group's type arguments are inferred from the
        // delegate's parameters, not from its return type, and this delegate has no parameters.
        Func<TResult> func = Default<TResult>;
        _ = func();
    }

    private static void UseFunc<T, TResult>()
    {
        Func<T, TResult> func = Default<T, TResult>;
        _ = func(default!);
    }

    private static void UseFunc<T1, T2, TResult>()
    {
        Func<T1, T2, TResult> func = Default<T1, T2, TResult>;
        _ = func(default!, default!);
    }

    private static void UsePredicate<T>()
    {
        // Predicate<T> and Func<T, bool> are unrelated delegate types, so a UseFunc row ending in
        // bool does not stand in for this one.
        Predicate<T> predicate = False;
        _ = predicate(default!);
    }
}
