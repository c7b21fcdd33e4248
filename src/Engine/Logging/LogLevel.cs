namespace Ember.Logging;

/// <summary>The severity of a log line.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Whether lines of a level carry the stack trace of the code that wrote them.</summary>
public enum StackTraceMode
{
    None = 0,
    Full = 1,
}
