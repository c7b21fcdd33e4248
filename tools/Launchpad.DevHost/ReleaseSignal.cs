namespace Launchpad.DevHost;

/// <summary>Calls back when the data folder's release store marks a change of its releases, whichever process made it.</summary>
/// <remarks>
/// The store rewrites its change mark beside the database on every publish and rollback; the watch on that one file
/// tells the host of a new release as soon as it is registered. The callback comes on a thread of the file watcher.
/// </remarks>
internal sealed class ReleaseSignal : IDisposable
{
    private readonly FileSystemWatcher _watcher;

    public ReleaseSignal(string changeMarkPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(changeMarkPath))!;
        Directory.CreateDirectory(folder);
        _watcher = new FileSystemWatcher(folder, Path.GetFileName(changeMarkPath))
        {
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, _) => Raise();
        _watcher.Created += (_, _) => Raise();
        _watcher.Renamed += (_, _) => Raise();
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Called on each change; the current session's watch sets it.</summary>
    public Action? Changed { get; set; }

    public void Dispose() => _watcher.Dispose();

    private void Raise()
    {
        try
        {
            Changed?.Invoke();
        }
        catch (ObjectDisposedException)
        {
            // A session that has just ended; the next one sets its own callback and asks at its start anyway.
        }
    }
}
