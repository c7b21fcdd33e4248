using System.Diagnostics;

namespace Launchpad.TestSupport;

/// <summary>
/// Reads a running program's standard output and error to their end, line by line, so its pipes never fill, and lets
/// a test wait for a line or count the lines so far.
/// </summary>
public sealed class OutputLines
{
    private readonly List<string> _lines = [];
    private readonly Task _reading;
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Starts reading both streams of <paramref name="process"/>, from where its readers stand.</summary>
    public OutputLines(Process process)
    {
        ArgumentNullException.ThrowIfNull(process);
        _reading = Task.WhenAll(PumpAsync(process.StandardOutput), PumpAsync(process.StandardError));
    }

    /// <summary>The lines read so far, both streams together in the order they came.</summary>
    public string[] Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>How many lines read so far match <paramref name="match"/>.</summary>
    public int Count(Func<string, bool> match) => Lines.Count(match);

    /// <summary>Waits until a line matches <paramref name="match"/> and returns it.</summary>
    /// <exception cref="TimeoutException">No such line within <paramref name="timeout"/>, or the program ended first; the message holds what it wrote.</exception>
    public async Task<string> WaitForAsync(Func<string, bool> match, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(match);
        await WaitForCountAsync(match, 1, timeout);
        return Lines.First(match);
    }

    /// <summary>Waits until at least <paramref name="count"/> lines match <paramref name="match"/>.</summary>
    /// <exception cref="TimeoutException">Fewer within <paramref name="timeout"/>, or the program ended first; the message holds what it wrote.</exception>
    public async Task WaitForCountAsync(Func<string, bool> match, int count, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(match);
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            Task changed;
            lock (_lines)
            {
                if (_lines.Count(match) >= count)
                {
                    return;
                }

                changed = _changed.Task;
            }

            var left = timeout - deadline.Elapsed;
            if (left <= TimeSpan.Zero || _reading.IsCompleted)
            {
                throw new TimeoutException($"Fewer than {count} such lines; the program wrote:\n" + string.Join("\n", Lines));
            }

            await Task.WhenAny(changed, _reading, Task.Delay(left));
        }
    }

    private async Task PumpAsync(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            TaskCompletionSource changed;
            lock (_lines)
            {
                _lines.Add(line);
                changed = _changed;
                _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }

            changed.TrySetResult();
        }
    }
}
