namespace Ember.Logging;

/// <summary>One line of the engine log.</summary>
/// <param name="Level">Its severity.</param>
/// <param name="Text">The message, already formatted.</param>
/// <param name="StackTrace">The writer's stack trace, or the exception's, when the level's mode asks for one.</param>
/// <param name="Frame">The frame counter when the line was written.</param>
public readonly record struct LogEntry(LogLevel Level, string Text, string? StackTrace, long Frame)
{
    /// <summary>The line as a sink prints it: a level tag, the text and, if present, the trace.</summary>
    public override string ToString()
    {
        var tag = Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        return StackTrace is null ? $"[{tag}] {Text}" : $"[{tag}] {Text}{Environment.NewLine}{StackTrace}";
    }
}

/// <summary>Receives every line the engine log writes.</summary>
/// <remarks>Sinks are called from whichever thread wrote the line, one line at a time.</remarks>
public interface ILogSink
{
    /// <summary>Takes one line.</summary>
    void Write(in LogEntry entry);
}
