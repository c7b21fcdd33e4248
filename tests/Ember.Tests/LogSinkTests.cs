/*
 * Tests the log from the engine down to its sinks: a failing sink is dropped and reported on
 * standard error, a log file is shared and rotated, and long or unprintable text is cut and
 * escaped. Tests that read standard error swap Console.Error for the whole process, so the class
 * sits in the "console" collection, whose tests do not run beside one another.
 */
using System.Text.RegularExpressions;
using Ember.Logging;
using Launchpad.TestSupport;

namespace Ember.Tests;

[Collection("console")]
public sealed class LogSinkTests
{
    private sealed class BrokenSink : ILogSink
    {
        public int Lines { get; private set; }

        public void Write(in LogEntry entry)
        {
            // Counted before the throw, so a count of 1 proves that the second line was not
            // offered to this sink.
            Lines++;
            throw new IOException("No space left on device");
        }

        /// <summary>
        /// The report on standard error names the sink by this text.
        /// </summary>
        public override string ToString() => "broken sink";
    }

    [Fact]
    public void A_sink_that_fails_is_set_aside_with_one_line_on_standard_error_and_the_others_go_on()
    {
        var log = new EngineLog();
        var broken = new BrokenSink();
        var capture = new LogCapture();
        // Added ahead of the capture, so the capture receiving "one" shows that delivery goes on
        // past the failure.
        log.AddSink(broken);
        log.AddSink(capture);
        var told = new List<ILogSink>();
        log.SinkFailed += (sink, _) => told.Add(sink);

        var stderr = CaptureStandardError(() =>
        {
            log.Info("one");
            log.Error("two");
        });

        Assert.Equal(1, broken.Lines);
        Assert.Equal(["one", "two"], capture.Entries.Select(e => e.Text));
        Assert.Equal([broken], told);
        Assert.Equal("[ember] The log sink broken sink failed and is set aside; its lines from now on are lost: IOException: No space left on device", stderr.Trim());
    }

    [Fact]
    public void An_engine_whose_log_file_cannot_be_opened_runs_on_without_it()
    {
        using var sandbox = new TempSandbox();
        var data = sandbox.Folder("data");
        // A folder where the file should be: opening it fails even for root.
        Directory.CreateDirectory(Path.Combine(data, EngineOptions.LogFileName));

        Engine? engine = null;
        // The file is opened while the engine is constructed, so the constructor is what runs
        // under the capture.
        var stderr = CaptureStandardError(() => engine = new Engine(new EngineOptions { PersistentDataPath = data, LogToConsole = false }));
        using (engine)
        {
            // A null path tells callers that no log file is being written.
            Assert.Null(engine!.LogFilePath);
            engine.Log.Info("still running");
        }

        Assert.StartsWith($"[ember] The log file {Path.Combine(data, EngineOptions.LogFileName)} cannot be written, so the log goes on without it", stderr.Trim());
    }

    [Fact]
    public void Two_copies_append_to_one_log_file_without_cutting_each_others_lines()
    {
        using var sandbox = new TempSandbox();
        var path = sandbox.PathOf("ember.log");
        File.WriteAllText(path, "earlier line\n");
        // Two sinks open on one path at the same time play the part of two running copies.
        using (var first = new FileLogSink(path))
        using (var second = new FileLogSink(path))
        {
            for (var i = 0; i < 50; i++)
            {
                first.Write(new LogEntry(LogLevel.Info, $"first {i}", null, i));
                second.Write(new LogEntry(LogLevel.Info, $"second {i}", null, i));
            }
        }

        var lines = File.ReadAllLines(path);
        // One earlier line plus 50 from each sink; the earlier one survives because the sinks
        // append.
        Assert.Equal(101, lines.Length);
        Assert.Equal("earlier line", lines[0]);
        // The pattern is anchored at both ends, so a torn line or two run together would not
        // match.
        Assert.All(lines.Skip(1), l => Assert.Matches(new Regex(@"^\S+ p\d+ f\d+ \[info\] (first|second) \d+$"), l));
        Assert.Equal(50, lines.Count(l => l.Contains("] first ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_log_file_past_its_size_is_moved_aside_at_the_next_start()
    {
        using var sandbox = new TempSandbox();
        var path = sandbox.PathOf("ember.log");
        // One byte over the limit, the smallest size that must be moved.
        File.WriteAllBytes(path, new byte[FileLogSink.RotateAt + 1]);
        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(LogLevel.Info, "fresh", null, 0));
        }

        // The length is unchanged, so the old content was moved whole and not trimmed.
        Assert.Equal(FileLogSink.RotateAt + 1, new FileInfo(path + ".old").Length);
        Assert.EndsWith("[info] fresh", File.ReadAllText(path).Trim());
    }

    /// <summary>
    /// The limit counts UTF-16 characters. In the last row the emoji takes two, making 6 in all; a
    /// cut at 3 would split it, so the text stops after "ab".
    /// </summary>
    public static TheoryData<string, int, string> Excerpts => new()
    {
        { "short", 10, "short" },
        { "a\r\nb\tc\u001b[0m\u0000", 100, "a\\r\\nb\\tc\\u001B[0m\\u0000" },
        { "abcdefghij", 4, "abcd... (cut: 10 characters in all)" },
        { "ab\U0001F600cd", 3, "ab... (cut: 6 characters in all)" },
    };

    [Theory]
    [MemberData(nameof(Excerpts))]
    public void Outside_text_is_cut_and_its_control_characters_escaped(string text, int max, string expected)
    {
        Assert.Equal(expected, LogText.Excerpt(text, max));
    }

    [Fact]
    public void A_huge_line_is_cut_for_every_sink()
    {
        var log = new EngineLog();
        var capture = new LogCapture();
        log.AddSink(capture);
        log.Info(new string('x', 10_000_000));
        var text = Assert.Single(capture.Entries).Text;
        // The text may exceed the limit by its closing note, which is 33 characters here, hence
        // the margin of 50.
        Assert.InRange(text.Length, EngineLog.MaxTextLength, EngineLog.MaxTextLength + 50);
        Assert.EndsWith("(cut: 10000000 characters in all)", text);
    }

    private static string CaptureStandardError(Action action)
    {
        var previous = Console.Error;
        using var writer = new StringWriter();
        Console.SetError(writer);
        try
        {
            action();
        }
        finally
        {
            // Restored even when the action throws, or later tests would write to a disposed
            // writer.
            Console.SetError(previous);
        }

        return writer.ToString();
    }
}
