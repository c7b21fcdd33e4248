using System.Diagnostics;
using System.Globalization;

namespace Ember.Logging;

/// <summary>The engine log: info, warning and error lines, fanned out to sinks.</summary>
/// <remarks>Safe to write from any thread; sinks see one line at a time, in order.</remarks>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private readonly List<ILogSink> _sinks = [];
    private readonly StackTraceMode[] _modes = [StackTraceMode.Full, StackTraceMode.Full, StackTraceMode.Full];
    private readonly Func<long> _frame;

    /// <summary>Creates a log that stamps lines with the frame counter <paramref name="frame"/> gives.</summary>
    public EngineLog(Func<long>? frame = null)
    {
        _frame = frame ?? (() => 0);
    }

    /// <summary>Adds a sink; it receives every line written from now on.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    /// <summary>Removes a sink added before; unknown sinks are ignored.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Remove(sink);
        }
    }

    /// <summary>The stack-trace mode of a level.</summary>
    public StackTraceMode GetStackTraceMode(LogLevel level) => _modes[(int)level];

    /// <summary>Sets whether lines of <paramref name="level"/> carry a stack trace.</summary>
    public void SetStackTraceMode(LogLevel level, StackTraceMode mode) => _modes[(int)level] = mode;

    /// <summary>Writes an info line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message, exception: null);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message, exception: null);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message, exception: null);

    /// <summary>Writes an info line from a composite format such as "{0} of {1}".</summary>
    public void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args), exception: null);

    /// <summary>Writes a warning line from a composite format.</summary>
    public void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), exception: null);

    /// <summary>Writes an error line from a composite format.</summary>
    public void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args), exception: null);

    /// <summary>Writes an error line for an exception: its kind and message, with its own stack trace.</summary>
    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, $"{exception.GetType().FullName}: {exception.Message}", exception);
    }

    /// <summary>Formats the way the log's formatted lines do, so callers can build the same text.</summary>
    public static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    private void Write(LogLevel level, string message, Exception? exception)
    {
        string? trace = null;
        if (_modes[(int)level] == StackTraceMode.Full)
        {
            // Skip this method and the public entry point that called it.
            trace = exception is not null ? exception.StackTrace ?? exception.ToString() : new StackTrace(2, true).ToString().TrimEnd();
        }

        var entry = new LogEntry(level, message, string.IsNullOrEmpty(trace) ? null : trace, _frame());
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                sink.Write(entry);
            }
        }
    }
}
