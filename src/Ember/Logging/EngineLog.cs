using System.Diagnostics;
using System.Globalization;

namespace Ember.Logging;

/// <summary>The engine log: info, warning and error lines, fanned out to sinks.</summary>
/// <remarks>Safe to write from any thread; sinks see one line at a time, in order.</remarks>
public sealed class EngineLog
{
    /// <summary>The longest text a line keeps; the rest is cut, so one huge text cannot flood every sink.</summary>
    public const int MaxTextLength = 16 * 1024;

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

        var entry = new LogEntry(level, LogText.Cut(message, MaxTextLength), string.IsNullOrEmpty(trace) ? null : trace, _frame());
        List<(ILogSink Sink, Exception Failure)>? failed = null;
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception ex)
                {
                    (failed ??= []).Add((sink, ex));
                }
            }

            if (failed is not null)
            {
                foreach (var (sink, _) in failed)
                {
                    _sinks.Remove(sink);
                }
            }
        }

        if (failed is not null)
        {
            foreach (var (sink, failure) in failed)
            {
                SetAside(sink, failure);
            }
        }
    }

    /// <summary>Raised once for each sink that failed to take a line and was removed; the line went to the other sinks.</summary>
    /// <remarks>A full disk or a read-only folder must not take the application down with its log: the sink goes, the program goes on.</remarks>
    public event Action<ILogSink, Exception>? SinkFailed;

    private void SetAside(ILogSink sink, Exception failure)
    {
        ReportOutsideTheLog($"[ember] The log sink {sink} failed and is set aside; its lines from now on are lost: {failure.GetType().Name}: {failure.Message}");
        try
        {
            (sink as IDisposable)?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Its last buffered bytes had nowhere to go either.
        }

        SinkFailed?.Invoke(sink, failure);
    }

    /// <summary>Writes one line to standard error, where a failure of the log itself is told; never throws.</summary>
    internal static void ReportOutsideTheLog(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Nowhere left to tell it.
        }
    }
}
