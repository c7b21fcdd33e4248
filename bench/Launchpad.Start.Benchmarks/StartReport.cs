/*
 * Turns the samples, keyed by side name, into Markdown: a table of figures per side, one of goals
 * with their bounds, and one of step medians. The keys tie it together: Side builds the name under
 * which samples are stored, and Goals builds the same name again to find them, so a change of
 * wording must stay in that one method. StepNames and StepMedian also serve the plot, which keeps
 * its bars in line with the step table. Each side in the results needs at least one sample.
 */
using System.Globalization;
using System.Text;

namespace Launchpad.Start.Benchmarks;

/// <summary>Medians and ranges of the samples of each side, as Markdown tables.</summary>
internal static class StartReport
{
    public const string DemoGame = "demo game";
    public const string LargeGame = "100 MB game";
    public const string Player = "player";
    public const string Floor = "floor";
    public const string WindowFloor = "window floor";
    public const string DrawingWindowFloor = "window floor that draws";
    /// <summary>
    /// A whole key rather than a part for Side, so Goals, which looks up names built by Side, sets
    /// no bound on it.
    /// </summary>
    public const string DevHost = "development host, cache hit";

    /// <summary>The name of one side: "demo game: player, cache hit", say.</summary>
    public static string Side(string game, string who, bool hit) => $"{game}: {who}, cache {(hit ? "hit" : "miss")}";

    public static string Markdown(IReadOnlyDictionary<string, List<StartSample>> results)
    {
        var text = new StringBuilder();
        text.AppendLine("| side | runs | to the first frame, median | range | longest frame, median | range | frames over 33 ms | over 50 ms | peak resident MiB, median | range |");
        text.AppendLine("|---|---:|---:|---|---:|---|---:|---:|---:|---|");
        foreach (var (side, samples) in results)
        {
            // OfType drops the nulls, so these figures rest only on the runs that reported them.
            var frames = samples.Select(s => s.Frames).OfType<FrameFigures>().ToArray();
            var peaks = samples.Select(s => s.PeakMiB).OfType<double>().ToArray();
            text.Append(CultureInfo.InvariantCulture, $"| {side} | {samples.Count} | {Median(samples.Select(s => s.Total)):F0} ms | {Range(samples.Select(s => s.Total))} |");
            // The frame figures fill four columns and the peak two; the dashes must match those
            // counts or the row shifts.
            text.Append(frames.Length == 0
                ? " – | – | – | – |"
                : string.Create(CultureInfo.InvariantCulture, $" {Median(frames.Select(f => f.Longest)):F0} ms | {Range(frames.Select(f => f.Longest))} | {Range(frames.Select(f => (double)f.Over33))} | {Range(frames.Select(f => (double)f.Over50))} |"));
            text.AppendLine(peaks.Length == 0 ? " – | – |" : string.Create(CultureInfo.InvariantCulture, $" {Median(peaks):F0} | {Range(peaks)} |"));
        }

        text.AppendLine();
        text.AppendLine("| goal | measured | at most |");
        text.AppendLine("|---|---:|---:|");
        foreach (var (goal, measured, most) in Goals(results))
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"| {goal} | {measured:F2} | {most:F2} |");
        }

        text.AppendLine();
        var steps = StepNames(results);
        // Columns follow results.Keys and the cells below follow results.Values, which a
        // dictionary enumerates in the same order.
        text.AppendLine("| step (median ms) | " + string.Join(" | ", results.Keys) + " |");
        text.AppendLine("|---|" + string.Concat(results.Keys.Select(_ => "---:|")));
        foreach (var step in steps)
        {
            text.AppendLine($"| {step} | " + string.Join(" | ", results.Values.Select(samples => StepMedian(samples, step) is { } m ? m.ToString("F1", CultureInfo.InvariantCulture) : "–")) + " |");
        }

        return text.ToString();
    }

    // The goals of a start at real sizes, each as a ratio of medians (or the worst longest frame) and its bound.
    private static IEnumerable<(string Goal, double Measured, double AtMost)> Goals(IReadOnlyDictionary<string, List<StartSample>> results)
    {
        // Null for a side that was not measured, such as the large game when it is left out; its
        // goals then drop out of the table.
        double? Of(string game, string who, bool hit, Func<List<StartSample>, double?> figure) =>
            results.TryGetValue(Side(game, who, hit), out var samples) && samples.Count > 0 ? figure(samples) : null;
        static double? Time(List<StartSample> s) => Median(s.Select(x => x.Total));
        // The Any check keeps Median from an empty array, on which it would throw.
        static double? Peak(List<StartSample> s) => s.Any(x => x.PeakMiB is not null) ? Median(s.Select(x => x.PeakMiB).OfType<double>()) : null;
        // The maximum over all runs, not a median, so a single run with a slow frame decides the
        // figure.
        static double? Worst(List<StartSample> s) => s.Any(x => x.Frames is not null) ? s.Select(x => x.Frames).OfType<FrameFigures>().Max(f => f.Longest) : null;

        foreach (var (game, hit) in new[] { (DemoGame, true), (DemoGame, false), (LargeGame, true), (LargeGame, false) })
        {
            var cache = hit ? "hit" : "miss";
            if (Of(game, Player, hit, Worst) is { } worst)
            {
                yield return ($"{game}, {cache}: longest start frame, worst run, ms", worst, 33);
            }

            // The large game's time is held against the bare floor, the demo's against the window
            // floor. A demo hit of 460 ms over a floor of 400 ms gives 1.15, just at its bound.
            // Memory is compared with the window floor for both games.
            var (floor, timeBound, memoryBound) = game == LargeGame ? (Floor, hit ? 1.2 : 1.5, 1.15) : (WindowFloor, hit ? 1.15 : 1.3, 1.2);
            if (Of(game, Player, hit, Time) is { } time && Of(game, floor, hit, Time) is { } floorTime)
            {
                yield return ($"{game}, {cache}: start / {floor}", time / floorTime, timeBound);
            }

            if (Of(game, Player, hit, Peak) is { } peak && Of(game, WindowFloor, hit, Peak) is { } floorPeak)
            {
                yield return ($"{game}, {cache}: peak memory / {WindowFloor}'s", peak / floorPeak, memoryBound);
            }

            // Beside the goal, not instead of it: what the first drawing of anything costs a software renderer.
            if (Of(game, Player, hit, Peak) is { } drawnPeak && Of(game, DrawingWindowFloor, hit, Peak) is { } drawingPeak)
            {
                yield return ($"{game}, {cache}: peak memory / that of the {DrawingWindowFloor}", drawnPeak / drawingPeak, memoryBound);
            }
        }
    }

    /// <summary>Every step any side has, in the order they first appear.</summary>
    public static IReadOnlyList<string> StepNames(IReadOnlyDictionary<string, List<StartSample>> results)
    {
        var names = new List<string>();
        foreach (var step in results.Values.SelectMany(s => s).SelectMany(s => s.Steps).Select(s => s.Step))
        {
            if (!names.Contains(step))
            {
                names.Add(step);
            }
        }

        // Order by where the step ends in the player's start, so bars and tables read from left to right.
        var order = StartSteps.Player.Select(m => m.Step).ToList();
        // Places the window step right after "launcher start"; were that step missing, IndexOf's
        // -1 plus one would put it first.
        order.Insert(order.IndexOf("launcher start") + 1, StartSteps.Window);
        // Steps outside the player's list sort last, and since OrderBy is stable they keep their
        // order of first appearance.
        return names.OrderBy(n => order.IndexOf(n) is var i && i < 0 ? int.MaxValue : i).ToArray();
    }

    public static double? StepMedian(List<StartSample> samples, string step)
    {
        // The cast to double? makes a run without the step yield null instead of 0, and OfType
        // then drops it: 10, none and 14 give a median of 12. Null comes back only when no run has
        // the step.
        var values = samples.Select(s => s.Steps.Where(x => x.Step == step).Select(x => (double?)x.Milliseconds).FirstOrDefault()).OfType<double>().ToArray();
        return values.Length == 0 ? null : Median(values);
    }

    /// <summary>
    /// An even count averages the middle two: 10, 20, 30, 40 gives 25. An empty sequence throws, so
    /// callers check first.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Lowest and highest value, rounded to whole numbers; Min throws on an empty sequence.
    /// </summary>
    private static string Range(IEnumerable<double> values)
    {
        var all = values.ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{all.Min():F0}–{all.Max():F0}");
    }
}
