namespace Launchpad.Publishing.Packing;

/// <summary>How far a packing or publishing step has come.</summary>
/// <param name="Step">What is being done, in a few words ("packing Game.Core").</param>
/// <param name="Done">Bytes (or parts) done.</param>
/// <param name="Total">Bytes (or parts) in all.</param>
public readonly record struct PackProgress(string Step, long Done, long Total);

/// <summary>Reports on the calling thread, unlike <see cref="Progress{T}"/>, so a console display keeps up with the work.</summary>
internal sealed class RelayProgress<T>(Action<T> report) : IProgress<T>
{
    public void Report(T value) => report(value);
}
