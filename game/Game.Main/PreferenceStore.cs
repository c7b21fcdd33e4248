using Ember.Storage;
using Game.Core;

namespace Game.Main;

/// <summary>The game's texts kept in the engine's stored preferences.</summary>
internal sealed class PreferenceStore(Preferences preferences) : ITextStore
{
    public string GetText(string key, string defaultValue) => preferences.GetText(key, defaultValue);

    public void SetText(string key, string value) => preferences.SetText(key, value);
}
