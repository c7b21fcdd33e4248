using System.Numerics;

namespace InstantiationRefs;

public sealed partial class RefTypes
{
    /// <summary>Names empty arrays and both kinds of reversal.</summary>
    public void RefArray()
    {
        UseArray<byte>();
        UseArray<int>();
        UseArray<object>();
    }

    /// <summary>Names <see cref="MyComparer{T}"/> and the default equality comparers of the basic number types.</summary>
    public void RefComparers()
    {
        UseMyComparer<byte>();
        UseMyComparer<int>();
        UseMyComparer<long>();
        UseMyComparer<float>();
        UseMyComparer<double>();
        UseMyComparer<object>();
    }

    /// <summary>Names optional ints, integer ranges with their queries, and the engine's waits.</summary>
    public void RefNullable()
    {
        int? optional = new int?(0);
        object? boxed = optional;
        _ = boxed;
        if (optional.HasValue)
        {
            _ = optional.Value;
        }

        _ = optional.GetValueOrDefault();

        _ = Enumerable.Range(0, 0).Reverse().Take(0).TakeWhile(item => false).Skip(0).All(item => false);

        _ = Engine.Tasks.Delay(0);
        _ = Engine.Tasks.NextFrame();
    }

    /// <summary>Names atomic exchange, event handlers, instance creation and hash combining.</summary>
    public void RefMisc()
    {
        object? location = null;
        _ = Interlocked.CompareExchange(ref location, null, null);

        EventHandler<object> handler = Nothing;
        handler(null, null!);

        _ = Activator.CreateInstance<object>();

        _ = HashCode.Combine<object?>(null);
        _ = HashCode.Combine(0, 0);
        _ = HashCode.Combine<object?, object?>(null, null);
    }

    /// <summary>Names the text form of a big integer.</summary>
    public void RefNumerics() => _ = BigInteger.Zero.ToString();

    private static void UseArray<T>()
    {
        var array = Array.Empty<T>();
        Array.Reverse(array);
        _ = Enumerable.Reverse(array).ToArray();
    }

    private static void UseMyComparer<T>()
    {
        var comparer = new MyComparer<T>();
        _ = comparer.Compare(default, default);
        _ = EqualityComparer<T>.Default.Equals(default, default);
    }
}
