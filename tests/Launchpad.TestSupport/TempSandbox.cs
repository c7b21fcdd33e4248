namespace Launchpad.TestSupport;

/// <summary>A fresh temporary folder for one test, deleted with everything in it on dispose.</summary>
public sealed class TempSandbox : IDisposable
{
    /// <summary>Creates the folder under the system's temporary folder.</summary>
    public TempSandbox(string prefix = "launchpad-")
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    /// <summary>The folder's full path.</summary>
    public string Root { get; }

    /// <summary>A path inside the folder.</summary>
    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>Creates (if needed) and returns a subfolder.</summary>
    public string Folder(string name) => Directory.CreateDirectory(PathOf(name)).FullName;

    /// <summary>Writes a file inside the folder, creating its folders, and returns its path.</summary>
    public string Write(string relativePath, byte[] bytes)
    {
        var path = PathOf(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The names of the files directly inside <paramref name="folder"/>, sorted.</summary>
    public static string[] FileNames(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray() : [];

    /// <inheritdoc />
    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere only leaves litter in the temporary folder.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
