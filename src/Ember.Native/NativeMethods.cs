namespace Ember.Native;

/// <summary>The body of a native static method that returns nothing.</summary>
/// <param name="arguments">The text arguments of the call, in order; entries may be null.</param>
public delegate void NativeMethod(ReadOnlySpan<string?> arguments);

/// <summary>The body of a native static method that returns a text, or null for none.</summary>
/// <param name="arguments">The text arguments of the call, in order; entries may be null.</param>
public delegate string? NativeTextMethod(ReadOnlySpan<string?> arguments);

/// <summary>What a native static method gives back.</summary>
public enum NativeResultKind
{
    /// <summary>The method returns nothing.</summary>
    Nothing = 0,

    /// <summary>The method returns a text (which may be null).</summary>
    Text = 1,
}
