using System.Globalization;
using System.Text.RegularExpressions;

namespace Launchpad.Start.Benchmarks;

/// <summary>How the start's frames went, as the game's first-frame line tells.</summary>
internal readonly record struct FrameFigures(double Longest, int Over33, int Over50, double SinceFirstFrame);

/// <summary>One measured start: the time to its last line, the steps between its marks, its frames when known, and its peak resident memory.</summary>
internal sealed record StartSample(double Total, IReadOnlyList<(string Step, double Milliseconds)> Steps, FrameFigures? Frames, double? PeakMiB = null);

/// <summary>A mark in a start's output: the step that ends when the first line it matches arrives.</summary>
internal sealed record Mark(string Step, Func<string, bool> Matches);

/// <summary>Turns the timed lines of a start into a sample.</summary>
internal static partial class StartSteps
{
    public const string Window = "window's first frame";

    public static readonly Mark[] Player =
    [
        // Only the development host writes these, to its console before the player's engine exists.
        new("development backend", l => l.StartsWith("[DevHost] Development backend on", StringComparison.Ordinal) || l.Contains("is taken; the launcher will use", StringComparison.Ordinal)),
        new("publish check", l => l.StartsWith("[DevHost] Published the demo game", StringComparison.Ordinal) || l.StartsWith("[DevHost] Release ", StringComparison.Ordinal) || l.StartsWith("[DevHost] No release", StringComparison.Ordinal)),
        new("runtime start to the first line", l => l.StartsWith("[App] Launchpad", StringComparison.Ordinal)),
        new("launcher start", l => l.StartsWith("[getVersion] request", StringComparison.Ordinal)),
        new("version query", l => l.StartsWith("[getVersion] response", StringComparison.Ordinal)),
        new("metadata bundle read and unpacked", l => l.StartsWith("[LoadMetadata] count:", StringComparison.Ordinal)),
        new("metadata registered", l => l.StartsWith("[LoadAssemblyAsync] ", StringComparison.Ordinal) && l.Contains("Game.Core_", StringComparison.Ordinal)),
        new("Game.Core", l => l.StartsWith("[LoadAssemblyAsync] ", StringComparison.Ordinal) && l.Contains("Game.Main_", StringComparison.Ordinal)),
        new("Game.Main and the entry", l => l.StartsWith("[StarCatch] started", StringComparison.Ordinal)),
        new("game's first frame", l => l.StartsWith(PlayerLast, StringComparison.Ordinal)),
    ];

    public static readonly Mark[] Floor =
    [
        new("runtime start to the first line", l => l.StartsWith("[floor] runtime", StringComparison.Ordinal)),
        new(Window, l => l.StartsWith("[floor] window", StringComparison.Ordinal)),
        new("version query", l => l.StartsWith("[floor] version", StringComparison.Ordinal)),
        new("Game.Core", l => l.StartsWith("[floor] Game.Core", StringComparison.Ordinal)),
        new("Game.Main and the entry", l => l.StartsWith("[floor] entry", StringComparison.Ordinal)),
        new("game's first frame", l => l.StartsWith(FloorLast, StringComparison.Ordinal)),
    ];

    public const string PlayerLast = "[StarCatch] first frame";

    public const string FloorLast = "[floor] first frame";

    /// <summary>The sample of one start whose output <paramref name="lines"/> ends with the line the last mark matches.</summary>
    public static StartSample Sample(IReadOnlyList<TimedLine> lines, Mark[] marks)
    {
        var times = new List<(string Step, double At)>();
        foreach (var mark in marks)
        {
            var line = lines.FirstOrDefault(l => mark.Matches(StartRun.Strip(l.Text)));
            if (line.Text is not null)
            {
                times.Add((mark.Step, line.Milliseconds));
            }
        }

        var last = lines[^1];
        var frames = FramesOf(StartRun.Strip(last.Text));
        if (frames is { } known)
        {
            // The window's first frame began this long before the game's first frame was drawn.
            times.Add((Window, last.Milliseconds - known.SinceFirstFrame));
        }

        times.Sort((a, b) => a.At.CompareTo(b.At));
        var steps = new List<(string, double)>();
        var previous = 0.0;
        foreach (var (step, at) in times)
        {
            steps.Add((step, at - previous));
            previous = at;
        }

        return new StartSample(last.Milliseconds, steps, frames);
    }

    private static FrameFigures? FramesOf(string line)
    {
        var match = FrameLine().Match(line);
        if (!match.Success)
        {
            return null;
        }

        double Number(string group) => double.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
        return new FrameFigures(Number("longest"), (int)Number("over33"), (int)Number("over50"), Number("since"));
    }

    [GeneratedRegex(@", (?<since>[\d.]+) ms after the first; longest (?<longest>[\d.]+) ms \(frame \d+\), (?<over33>\d+) over 33 ms, (?<over50>\d+) over 50 ms")]
    private static partial Regex FrameLine();
}
