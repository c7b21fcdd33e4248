using System.Collections.Concurrent;

namespace Ember.Native;

/// <summary>The process-wide registry of native class implementations, and the way to get a handle to one.</summary>
/// <remarks>
/// The application registers its native implementations at start-up; code above the engine asks for a
/// <see cref="NativeClass"/> handle by name. A handle resolves the implementation registered under its name at each
/// call, so a handle taken once stays valid when the implementation is replaced (a test installing a fresh
/// substitute, say). Safe to use from any thread.
/// </remarks>
public static class NativeClasses
{
    private static readonly ConcurrentDictionary<string, RegisteredClass> s_classes = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="definition"/> under its name, replacing any implementation registered there before.</summary>
    /// <returns>A registration whose disposal removes this implementation again, if it is still the registered one.</returns>
    public static NativeRegistration Register(NativeClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var registered = new RegisteredClass(definition.Name, definition.Snapshot());
        s_classes[definition.Name] = registered;
        return new NativeRegistration(registered);
    }

    /// <summary>Removes the implementation registered under <paramref name="name"/>.</summary>
    /// <returns>Whether one was registered.</returns>
    public static bool Unregister(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_classes.TryRemove(name, out _);
    }

    /// <summary>Whether an implementation is registered under <paramref name="name"/>.</summary>
    public static bool IsRegistered(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_classes.ContainsKey(name);
    }

    /// <summary>A handle to the native class <paramref name="name"/>.</summary>
    /// <exception cref="NativeClassNotFoundException">No implementation is registered under that name.</exception>
    public static NativeClass Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!s_classes.ContainsKey(name))
        {
            throw new NativeClassNotFoundException(name);
        }

        return new NativeClass(name);
    }

    internal static RegisteredClass Resolve(string name) =>
        s_classes.TryGetValue(name, out var registered) ? registered : throw new NativeClassNotFoundException(name);

    internal static void Remove(RegisteredClass registered) =>
        s_classes.TryRemove(new KeyValuePair<string, RegisteredClass>(registered.Name, registered));
}

/// <summary>One registration of a native class implementation; disposing it takes that implementation out again.</summary>
public sealed class NativeRegistration : IDisposable
{
    private readonly RegisteredClass _registered;

    internal NativeRegistration(RegisteredClass registered)
    {
        _registered = registered;
    }

    /// <summary>The registered class name.</summary>
    public string Name => _registered.Name;

    /// <summary>Removes the implementation, unless another one has replaced it since.</summary>
    public void Dispose() => NativeClasses.Remove(_registered);
}

internal sealed class RegisteredClass(string name, Dictionary<NativeSignature, Delegate> methods)
{
    public string Name { get; } = name;

    public Delegate Method(NativeSignature signature) =>
        methods.TryGetValue(signature, out var body) ? body : throw new NativeMethodNotFoundException(Name, signature);
}
