namespace Ember.Native;

/// <summary>A failure of native-class interop.</summary>
public abstract class NativeInteropException : Exception
{
    private protected NativeInteropException(string className, string message, Exception? inner = null)
        : base(message, inner)
    {
        ClassName = className;
    }

    /// <summary>The native class concerned.</summary>
    public string ClassName { get; }
}

/// <summary>No native class implementation is registered under the name asked for.</summary>
public sealed class NativeClassNotFoundException : NativeInteropException
{
    internal NativeClassNotFoundException(string className)
        : base(className, $"Native class '{className}' is not registered; the application registers its native implementations at start-up.")
    {
    }
}

/// <summary>The native class has no static method of the name, argument count and result kind called.</summary>
public sealed class NativeMethodNotFoundException : NativeInteropException
{
    internal NativeMethodNotFoundException(string className, NativeSignature signature)
        : base(className, $"Native class '{className}' has no {signature}.")
    {
        MethodName = signature.Name;
    }

    /// <summary>The method that was called.</summary>
    public string MethodName { get; }
}

/// <summary>A native static method failed; <see cref="Exception.InnerException"/> is the error it raised.</summary>
public sealed class NativeCallException : NativeInteropException
{
    internal NativeCallException(string className, string methodName, Exception inner)
        : base(className, $"Native method '{methodName}' of class '{className}' failed: {inner.Message}", inner)
    {
        MethodName = methodName;
    }

    /// <summary>The method that failed.</summary>
    public string MethodName { get; }
}
