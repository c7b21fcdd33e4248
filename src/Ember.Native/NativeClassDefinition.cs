namespace Ember.Native;

/// <summary>An implementation of a native class: its name and its static methods, built before it is registered.</summary>
/// <remarks>
/// A method is known by its name, its number of text arguments and whether it returns a text, the way a native
/// runtime tells overloads apart; a call must match all three. Registering takes a snapshot, so changes made to the
/// definition afterwards do not reach the registered class.
/// </remarks>
public sealed class NativeClassDefinition
{
    private readonly Dictionary<NativeSignature, Delegate> _methods = [];

    /// <summary>Starts a definition of the class <paramref name="name"/> without methods.</summary>
    public NativeClassDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The class name that handles find it by.</summary>
    public string Name { get; }

    /// <summary>Adds a static method that takes <paramref name="parameterCount"/> texts and returns nothing.</summary>
    /// <exception cref="ArgumentException">A method of the same name, argument count and result kind is already defined.</exception>
    public NativeClassDefinition AddMethod(string name, int parameterCount, NativeMethod body) =>
        Add(new NativeSignature(name, parameterCount, NativeResultKind.Nothing), body);

    /// <summary>Adds a static method that takes <paramref name="parameterCount"/> texts and returns a text.</summary>
    /// <exception cref="ArgumentException">A method of the same name, argument count and result kind is already defined.</exception>
    public NativeClassDefinition AddTextMethod(string name, int parameterCount, NativeTextMethod body) =>
        Add(new NativeSignature(name, parameterCount, NativeResultKind.Text), body);

    internal Dictionary<NativeSignature, Delegate> Snapshot() => new(_methods);

    private NativeClassDefinition Add(NativeSignature signature, Delegate body)
    {
        ArgumentException.ThrowIfNullOrEmpty(signature.Name, "name");
        ArgumentOutOfRangeException.ThrowIfNegative(signature.ParameterCount, "parameterCount");
        ArgumentNullException.ThrowIfNull(body);
        if (!_methods.TryAdd(signature, body))
        {
            throw new ArgumentException($"Native class '{Name}' already defines {signature}.", "name");
        }

        return this;
    }
}

internal readonly record struct NativeSignature(string Name, int ParameterCount, NativeResultKind Result)
{
    public override string ToString() =>
        $"a method '{Name}' taking {ParameterCount} text{(ParameterCount == 1 ? "" : "s")} and returning {(Result == NativeResultKind.Text ? "a text" : "nothing")}";
}
