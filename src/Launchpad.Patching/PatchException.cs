namespace Launchpad.Patching;

/// <summary>A patch that cannot be applied: damaged, cut short, made for another reference, or making more than its bound.</summary>
/// <remarks>
/// The data is at fault, not the caller: mistakes of the caller (a negative bound, a null stream) throw
/// <see cref="ArgumentException"/> instead, and a target stream that fails throws its own error.
/// </remarks>
public sealed class PatchException : Exception
{
    /// <summary>Creates the error for one failure.</summary>
    public PatchException(PatchFailure failure, string message)
        : base(message)
    {
        Failure = failure;
    }

    /// <summary>Why the patch could not be applied.</summary>
    public PatchFailure Failure { get; }
}
