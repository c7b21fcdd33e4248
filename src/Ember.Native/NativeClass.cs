namespace Ember.Native;

/// <summary>A handle to a native class by name, through which its static methods are called.</summary>
/// <remarks>
/// The handle holds only the name: each call finds the implementation registered now. A failure inside the
/// native method reaches the caller as a <see cref="NativeCallException"/> carrying the original error.
/// </remarks>
public sealed class NativeClass
{
    internal NativeClass(string name)
    {
        Name = name;
    }

    /// <summary>The class name.</summary>
    public string Name { get; }

    /// <summary>Calls the static method <paramref name="method"/> that takes these texts and returns nothing.</summary>
    /// <exception cref="NativeClassNotFoundException">The class is no longer registered.</exception>
    /// <exception cref="NativeMethodNotFoundException">The class has no such method.</exception>
    /// <exception cref="NativeCallException">The native method failed.</exception>
    public void Call(string method, params ReadOnlySpan<string?> arguments)
    {
        var body = (NativeMethod)Resolve(method, arguments.Length, NativeResultKind.Nothing);
        try
        {
            body(arguments);
        }
        catch (Exception ex)
        {
            throw new NativeCallException(Name, method, ex);
        }
    }

    /// <summary>Calls the static method <paramref name="method"/> that takes these texts and returns a text.</summary>
    /// <returns>The method's text, or null when it returned none.</returns>
    /// <exception cref="NativeClassNotFoundException">The class is no longer registered.</exception>
    /// <exception cref="NativeMethodNotFoundException">The class has no such method.</exception>
    /// <exception cref="NativeCallException">The native method failed.</exception>
    public string? CallForText(string method, params ReadOnlySpan<string?> arguments)
    {
        var body = (NativeTextMethod)Resolve(method, arguments.Length, NativeResultKind.Text);
        try
        {
            return body(arguments);
        }
        catch (Exception ex)
        {
            throw new NativeCallException(Name, method, ex);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"native class '{Name}'";

    private Delegate Resolve(string method, int count, NativeResultKind result)
    {
        ArgumentNullException.ThrowIfNull(method);
        return NativeClasses.Resolve(Name).Method(new NativeSignature(method, count, result));
    }
}
