using Game.Core;

namespace Game.Tests;

/// <summary>An in-memory store for rules tests that need no engine.</summary>
internal sealed class MemoryStore : ITextStore
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public string GetText(string key, string defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetText(string key, string value) => Values[key] = value;
}
