using System.Text.Json;
using Ember.Logging;

namespace Ember.Storage;

/// <summary>Text values stored by key, kept in one file of the persistent data folder.</summary>
/// <remarks>
/// Changes are written at the end of the frame in which they were made (and on <see cref="Save"/>), each write an
/// atomic replace, so a crash leaves either the old or the new file. A damaged file is set aside under a ".damaged"
/// name and the store starts empty, with a warning. A write that fails (a data folder that became read-only, a full
/// disk) is a warning too: the values stay in memory for the session, and the next change tries again.
/// </remarks>
public sealed class Preferences
{
    private readonly EngineLog _log;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    // Set when a write failed; cleared by the next change, so a folder that stays unwritable costs one try per change, not one per frame.
    private bool _failed;

    // One warning for a run of failed writes: a game that keeps changing values must not flood the log.
    private bool _warned;

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is an empty store.</summary>
    public Preferences(string path, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        _log = log;
        Load();
    }

    /// <summary>The file behind the store.</summary>
    public string Path { get; }

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is.</summary>
    public string GetText(string key, string defaultValue) =>
        _values.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Whether a text is stored under <paramref name="key"/>.</summary>
    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        _dirty = true;
        _failed = false;
    }

    /// <summary>Removes the text stored under <paramref name="key"/>, if any.</summary>
    public void Remove(string key)
    {
        if (_values.Remove(key))
        {
            _dirty = true;
            _failed = false;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    /// <remarks>A failed write is logged as a warning, never thrown: the values stay in memory, and the next change writes them all.</remarks>
    public void Save()
    {
        if (!_dirty || _failed)
        {
            return;
        }

        var temp = $"{Path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            File.WriteAllBytes(temp, Serialize(_values));
            File.Move(temp, Path, overwrite: true);
            _dirty = false;
            _warned = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            if (!_warned)
            {
                _warned = true;
                _log.Warning($"Preferences cannot be saved to '{Path}' ({ex.Message}); they are kept for this session and saved with the next change.");
            }
        }
        finally
        {
            DeleteQuietly(temp);
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing was written there, or the folder refuses writes altogether.
        }
    }

    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        try
        {
            foreach (var (key, value) in Deserialize(File.ReadAllBytes(Path)))
            {
                _values[key] = value;
            }
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            var aside = Path + ".damaged";
            File.Move(Path, aside, overwrite: true);
            _log.Warning($"Stored preferences in '{Path}' are damaged ({ex.Message}); starting empty, the damaged file is kept as '{aside}'.");
        }
    }

    // The reader and writer by hand, not the serializer: its first use costs a start some 10 ms that the launcher's
    // first preference read would pay on the main thread.
    private static byte[] Serialize(Dictionary<string, string> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <exception cref="JsonException">The text is not one JSON object of texts.</exception>
    private static Dictionary<string, string> Deserialize(byte[] json)
    {
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(json);
        if (!reader.Read())
        {
            throw new JsonException("The file holds no JSON value.");
        }

        if (reader.TokenType == JsonTokenType.Null)
        {
            return read;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"The file holds a JSON {reader.TokenType}, not an object.");
        }

        while (Next(ref reader) is not JsonTokenType.EndObject)
        {
            var key = reader.GetString()!;
            switch (Next(ref reader))
            {
                case JsonTokenType.String:
                    read[key] = reader.GetString()!;
                    break;

                // A null value is damage too; skip it rather than hand it out as text.
                case JsonTokenType.Null:
                    break;
                default:
                    throw new JsonException($"The preference '{key}' is a JSON {reader.TokenType}, not a text.");
            }
        }

        // Anything after the object is damage; the reader throws for it.
        reader.Read();
        return read;
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new JsonException("The file ends inside its object.");
}
