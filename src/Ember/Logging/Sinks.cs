using System.Text;

namespace Ember.Logging;

/// <summary>Prints lines to standard output, errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(entry.ToString());
    }
}

/// <summary>Appends lines to a log file, each line one write, so a crash loses nothing written.</summary>
/// <remarks>
/// The file is opened for appending and shared: two copies of the application on one data folder both add their lines
/// (each marked with its process id), and neither cuts the other's. A file grown past <see cref="RotateAt"/> is moved
/// aside to the same name with ".old" at the next start.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size from which the next start moves the file aside and begins a new one.</summary>
    public const long RotateAt = 4L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly AppendOnlyFile _file;
    private readonly int _process = Environment.ProcessId;

    /// <summary>Opens the log file at <paramref name="path"/> for appending, creating it and its folder when missing.</summary>
    /// <exception cref="IOException">The file cannot be opened for writing.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        RotateIfLarge(path);
        // No buffer of its own: each line goes down in one append, whole, between the lines of another copy.
        _file = new AppendOnlyFile(path);
        Path = path;
    }

    /// <summary>Where the lines go.</summary>
    public string Path { get; }

    /// <inheritdoc />
    /// <exception cref="IOException">The line could not be written (a full disk, say); the engine log then sets the sink aside.</exception>
    public void Write(in LogEntry entry)
    {
        var line = Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} p{_process} f{entry.Frame} {entry}{Environment.NewLine}");
        lock (_gate)
        {
            _file.Write(line);
        }
    }

    /// <inheritdoc />
    public void Dispose() => _file.Dispose();

    /// <inheritdoc />
    public override string ToString() => $"log file {Path}";

    private static void RotateIfLarge(string path)
    {
        try
        {
            if (new FileInfo(path) is { Exists: true, Length: > RotateAt })
            {
                File.Move(path, path + ".old", overwrite: true);
            }
        }
        catch (IOException)
        {
            // Another copy moved it first, or the folder is read-only; appending to the old file is no harm.
        }
    }
}

/// <summary>Keeps every line in memory, for tests and for the window overlay.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    /// <summary>A snapshot of the lines written so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The texts of the lines of one level, oldest first.</summary>
    public IReadOnlyList<string> Texts(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    /// <summary>Whether any line's text contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment) => Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }
}
