using System.Text;

namespace Ember.Content;

/// <summary>A resource loaded from the application's package: its bytes and, decoded as UTF-8, its text.</summary>
public sealed class PackagedAsset
{
    private byte[]? _bytes;

    internal PackagedAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    /// <summary>The name it was loaded by.</summary>
    public string Name { get; }

    /// <summary>The raw bytes.</summary>
    public byte[] Bytes => _bytes ?? throw new ObjectDisposedException(Name, $"Resource '{Name}' was unloaded.");

    /// <summary>The bytes as UTF-8 text, without a byte order mark.</summary>
    public string Text => new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);

    internal void Release() => _bytes = null;
}

/// <summary>Resources shipped in a folder beside the application, loaded by name.</summary>
/// <remarks>
/// A name is a file name without folders; it matches the file of that exact name or, failing that, the one file
/// whose name is the name plus an extension ("build_mark" finds "build_mark.bytes").
/// </remarks>
public sealed class PackagedResources
{
    /// <summary>Serves the resources in <paramref name="folder"/>.</summary>
    public PackagedResources(string folder)
    {
        Folder = folder;
    }

    /// <summary>The folder that holds the resources.</summary>
    public string Folder { get; }

    /// <summary>Loads the resource named <paramref name="name"/>, or gives null when there is none.</summary>
    public PackagedAsset? Load(string name)
    {
        var path = Locate(name);
        return path is null ? null : new PackagedAsset(name, File.ReadAllBytes(path));
    }

    /// <summary>Releases a loaded resource; its bytes can no longer be read.</summary>
    public void Unload(PackagedAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        asset.Release();
    }

    private string? Locate(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            throw new ArgumentException($"Resource name '{name}' must be a plain file name.", nameof(name));
        }

        if (!Directory.Exists(Folder))
        {
            return null;
        }

        var exact = Path.Combine(Folder, name);
        if (File.Exists(exact))
        {
            return exact;
        }

        var candidates = Directory.GetFiles(Folder, name + ".*");
        return candidates.Length switch
        {
            0 => null,
            1 => candidates[0],
            _ => throw new InvalidOperationException($"Resource name '{name}' is ambiguous: {string.Join(", ", candidates.Select(Path.GetFileName))}."),
        };
    }
}
