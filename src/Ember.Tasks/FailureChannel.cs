namespace Ember.Tasks;

/// <summary>Where failures go that a fire-and-forget step did not handle itself.</summary>
/// <remarks>
/// The engine subscribes first and writes each failure to its log as an exception; other subscribers
/// (tests, tools) see it after that. Raised on the thread where the step failed, normally the main thread.
/// </remarks>
public sealed class FailureChannel
{
    private static FailureChannel? s_process;

    /// <summary>Raised with every unhandled failure of a fire-and-forget step.</summary>
    public event Action<Exception>? Raised;

    /// <summary>The channel used by steps started off any frame loop: the application's engine registers its own.</summary>
    public static FailureChannel? Process
    {
        get => Volatile.Read(ref s_process);
        set => Volatile.Write(ref s_process, value);
    }

    /// <summary>The channel of the calling frame loop, else the process channel.</summary>
    public static FailureChannel? Ambient => MainThreadContext.OfCaller?.Failures ?? Process;

    /// <summary>Hands a failure to the subscribers.</summary>
    public void Report(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var handlers = Raised;
        if (handlers is null)
        {
            // Nobody listens: the failure still must not vanish.
            Console.Error.WriteLine($"Unobserved failure: {exception}");
            return;
        }

        handlers(exception);
    }

    /// <summary>Reports to <paramref name="channel"/>, or to standard error when there is none.</summary>
    internal static void Report(FailureChannel? channel, Exception exception)
    {
        if (channel is null)
        {
            Console.Error.WriteLine($"Unobserved failure outside any engine: {exception}");
            return;
        }

        channel.Report(exception);
    }
}

/// <summary>Fire-and-forget for plain tasks.</summary>
public static class TaskForgetExtensions
{
    /// <summary>Lets <paramref name="task"/> run on its own; a failure it ends with goes to the calling loop's failure channel.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var channel = FailureChannel.Ambient;
        task.ContinueWith(
            static (t, state) => FailureChannel.Report((FailureChannel?)state, t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception),
            channel,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
