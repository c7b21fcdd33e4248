namespace Zelk.SimulatedHost;

/// <summary>Compares the (SDK, function) pairs that key a host's scripted results and answers, by ordinal text.</summary>
/// <remarks>
/// The default comparer of a tuple is made by reflection on its first use, and its methods are compiled on the spot
/// (the precompiled image cannot hold them); the player sets its device up before the window opens.
/// </remarks>
internal sealed class CallKey : IEqualityComparer<(string Sdk, string? Function)>
{
    public static readonly CallKey Comparer = new();

    public bool Equals((string Sdk, string? Function) x, (string Sdk, string? Function) y) =>
        string.Equals(x.Sdk, y.Sdk, StringComparison.Ordinal) && string.Equals(x.Function, y.Function, StringComparison.Ordinal);

    public int GetHashCode((string Sdk, string? Function) key) =>
        unchecked(((key.Sdk?.GetHashCode(StringComparison.Ordinal) ?? 0) * 31) + (key.Function?.GetHashCode(StringComparison.Ordinal) ?? 0));
}
