namespace Ember.Logging;

/// <summary>The severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Progress and facts.</summary>
    Info = 0,
    /// <summary>Something unexpected that the program survived.</summary>
    Warning = 1,
    /// <summary>A failure.</summary>
    Error = 2,
}

/// <summary>Whether lines of a level carry the stack trace of the code that wrote them.</summary>
public enum StackTraceMode
{
    /// <summary>The line alone.</summary>
    None = 0,
    /// <summary>The line and the stack trace of its writer.</summary>
    Full = 1,
}
