using System.Diagnostics;

namespace Launchpad.Start.Benchmarks;

/// <summary>One line a started process wrote, with the time since the process was started.</summary>
internal readonly record struct TimedLine(double Milliseconds, string Text);

/// <summary>What a run wrote: when it was started (UTC) and its output lines, timed as they arrived; and its peak resident memory.</summary>
internal sealed record RunOutput(DateTime Started, IReadOnlyList<TimedLine> Lines, double? PeakMiB)
{
    /// <summary>
    /// Lines that carry their own UTC stamp (the engine's log file, the floor's output), timed by that stamp: closer
    /// to the moment of writing than the arrival through a pipe, which can bunch lines together.
    /// </summary>
    /// <remarks>The log file is appended to across starts: lines stamped before this run started are left out.</remarks>
    public IReadOnlyList<TimedLine> Stamped(IEnumerable<string> lines) =>
        lines.Select(StampOf).OfType<(DateTime At, string Text)>()
            .Select(l => new TimedLine((l.At - Started).TotalMilliseconds, l.Text))
            .Where(l => l.Milliseconds >= 0)
            .ToArray();

    // "2026-12-23T23:40:01.1234567Z p4242 f12 [info] text" (log file) or "2026-12-23T23:40:01.1234567Z [floor] text".
    private static (DateTime, string)? StampOf(string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        if (space < 0 || !DateTime.TryParse(line.AsSpan(0, space), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var at))
        {
            return null;
        }

        // The process and frame numbers the log file writes before the level tag.
        var text = line[(space + 1)..];
        while (text.Length > 1 && text[0] is 'p' or 'f' && char.IsAsciiDigit(text[1]) && text.IndexOf(' ', StringComparison.Ordinal) is var end and > 0)
        {
            text = text[(end + 1)..];
        }

        return (at, text);
    }
}

/// <summary>Starts one process, times its output lines from outside and ends it once a given line has arrived.</summary>
internal static class StartRun
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    /// <summary>Runs <paramref name="executable"/> until a line starting with <paramref name="last"/> arrives, then kills it.</summary>
    /// <remarks>With <paramref name="smapsTo"/>, the process's memory map (/proc/PID/smaps) is copied there as that line arrives.</remarks>
    /// <returns>Every line up to and including that one, timed from just before the process was started, that moment, and the peak resident memory up to that line.</returns>
    /// <exception cref="TimeoutException">The line did not come within a minute, or the process ended without it.</exception>
    public static async Task<RunOutput> RunAsync(string executable, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment, string last, string? smapsTo = null)
    {
        var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        var lines = new List<TimedLine>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = new Process { StartInfo = start };
        long started = 0;
        var startedUtc = DateTime.MinValue;
        double? peak = null;
        void Take(object sender, DataReceivedEventArgs e)
        {
            var at = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (e.Data is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(new TimedLine(at, e.Data));
            }

            if (Strip(e.Data).StartsWith(last, StringComparison.Ordinal))
            {
                done.TrySetResult();
            }
        }

        process.OutputDataReceived += Take;
        process.ErrorDataReceived += Take;
        startedUtc = DateTime.UtcNow;
        started = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var exited = process.WaitForExitAsync();
            var first = await Task.WhenAny(done.Task, exited, Task.Delay(s_limit));
            if (first != done.Task)
            {
                lock (lines)
                {
                    throw new TimeoutException($"{Path.GetFileName(executable)} {(first == exited ? "ended" : "ran a minute")} without writing \"{last}\":\n{string.Join('\n', lines.Select(l => l.Text))}");
                }
            }

            peak = PeakMiB(process.Id);
            if (smapsTo is not null)
            {
                File.Copy($"/proc/{process.Id}/smaps", smapsTo, overwrite: true);
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            await process.WaitForExitAsync();
        }

        lock (lines)
        {
            var end = lines.First(x => Strip(x.Text).StartsWith(last, StringComparison.Ordinal)).Milliseconds;
            return new RunOutput(startedUtc, lines.Where(l => l.Milliseconds <= end).ToArray(), peak);
        }
    }

    // The kernel's high-water mark of the process's resident set ("VmHWM:   123456 kB"); none where there is no /proc.
    private static double? PeakMiB(int process)
    {
        try
        {
            var line = File.ReadLines($"/proc/{process}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? null : long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>A log line without its UTC stamp and the engine's level tag ("[info] ", "[warn] ", "[error] ").</summary>
    public static string Strip(string line)
    {
        if (line.Length > 28 && char.IsAsciiDigit(line[0]) && line.IndexOf("Z ", StringComparison.Ordinal) is var z and > 0)
        {
            line = line[(z + 2)..];
        }

        foreach (var tag in (ReadOnlySpan<string>)["[info] ", "[warn] ", "[error] "])
        {
            if (line.StartsWith(tag, StringComparison.Ordinal))
            {
                return line[tag.Length..];
            }
        }

        return line;
    }
}
