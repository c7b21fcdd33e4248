using System.Collections.Concurrent;

namespace Ember.Storage;

/// <summary>Text a game keeps for the next run of its code in the same process: after an in-process restart, not after a real start.</summary>
/// <remarks>
/// A development host that loads new game code restarts the game with a fresh engine in the same window; the store
/// is the one thing it carries from the old engine to the new one, so the game can come back where it was (its screen,
/// its round). A real start, and every restart of a shipped player, begins with an empty store. Values are text, so
/// nothing of the old code's types reaches the new code. Safe from any thread.
/// </remarks>
public sealed class HandOverStore
{
    private readonly ConcurrentDictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>How many values are kept.</summary>
    public int Count => _values.Count;

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/>, in place of what was kept there.</summary>
    public void Keep(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
    }

    /// <summary>The value kept under <paramref name="key"/>, if any; it stays kept.</summary>
    public bool TryRecall(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value);
    }

    /// <summary>Drops the value kept under <paramref name="key"/>; returns whether there was one.</summary>
    public bool Forget(string key) => _values.TryRemove(key ?? throw new ArgumentNullException(nameof(key)), out _);

    /// <summary>Drops every value.</summary>
    public void Clear() => _values.Clear();
}
