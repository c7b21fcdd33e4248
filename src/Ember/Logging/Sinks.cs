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

/// <summary>Appends lines to a log file, flushed line by line so a crash loses nothing written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens (and truncates) the log file at <paramref name="path"/>.</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        Path = path;
    }

    /// <summary>Where the lines go.</summary>
    public string Path { get; }

    /// <inheritdoc />
    public void Write(in LogEntry entry) => _writer.WriteLine($"{DateTime.UtcNow:O} f{entry.Frame} {entry}");

    /// <inheritdoc />
    public void Dispose() => _writer.Dispose();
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
