namespace Game.Core;

/// <summary>Where the game keeps its few texts across starts: the engine's stored preferences in the game.</summary>
public interface ITextStore
{
    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is.</summary>
    string GetText(string key, string defaultValue);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    void SetText(string key, string value);
}

/// <summary>Reads and writes whole numbers in an <see cref="ITextStore"/>.</summary>
internal static class StoredNumber
{
    /// <summary>The number under <paramref name="key"/>; a missing, damaged or negative value reads as 0.</summary>
    public static int Read(ITextStore store, string key) =>
        int.TryParse(store.GetText(key, "0"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : 0;

    public static void Write(ITextStore store, string key, int value) =>
        store.SetText(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
