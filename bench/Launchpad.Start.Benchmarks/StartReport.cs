/*
 * Summarises the samples of a benchmark run, keyed by side, as text. Markdown writes a table of
 * totals and frame figures, then the player-to-floor ratios, then a table of step medians with one
 * column per side. StepNames fixes the row order and StepMedian fills the cells; the plot calls
 * the same two, so picture and tables agree. Each side needs at least one sample.
 */
using System.Globalization;
using System.Text;

namespace Launchpad.Start.Benchmarks;

/// <summary>Medians and ranges of the samples of each side, as Markdown tables.</summary>
internal static class StartReport
{
    public static string Markdown(IReadOnlyDictionary<string, List<StartSample>> results)
    {
        var text = new StringBuilder();
        text.AppendLine("| side | runs | to the first frame, median | range | longest frame, median | range | frames over 33 ms | over 50 ms |");
        text.AppendLine("|---|---:|---:|---|---:|---|---:|---:|");
        foreach (var (side, samples) in results)
        {
            // Samples without frame figures drop out here; a side that has none gets dashes.
            var frames = samples.Select(s => s.Frames).OfType<FrameFigures>().ToArray();
            text.Append(CultureInfo.InvariantCulture, $"| {side} | {samples.Count} | {Median(samples.Select(s => s.Total)):F0} ms | {Range(samples.Select(s => s.Total))} |");
            text.AppendLine(frames.Length == 0
                ? " – | – | – | – |"
                : string.Create(CultureInfo.InvariantCulture, $" {Median(frames.Select(f => f.Longest)):F0} ms | {Range(frames.Select(f => f.Longest))} | {Range(frames.Select(f => (double)f.Over33))} | {Range(frames.Select(f => (double)f.Over50))} |"));
        }

        // The ratio is the player's median over the floor's: 600 ms against 400 ms prints 1.50. A
        // pair with a side missing is left out.
        foreach (var (start, floor) in new[] { ("player, cache hit", "floor, cache hit"), ("player, cache miss", "floor, cache miss") })
        {
            if (results.TryGetValue(start, out var s) && results.TryGetValue(floor, out var f))
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"\n{start} / {floor}: {Median(s.Select(x => x.Total)) / Median(f.Select(x => x.Total)):F2}");
            }
        }

        text.AppendLine();
        var steps = StepNames(results);
        text.AppendLine("| step (median ms) | " + string.Join(" | ", results.Keys) + " |");
        text.AppendLine("|---|" + string.Concat(results.Keys.Select(_ => "---:|")));
        foreach (var step in steps)
        {
            text.AppendLine($"| {step} | " + string.Join(" | ", results.Values.Select(samples => StepMedian(samples, step) is { } m ? m.ToString("F1", CultureInfo.InvariantCulture) : "–")) + " |");
        }

        return text.ToString();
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
        // The window step is worked out from the first-frame line and has no mark in the player's
        // list, so it is placed by hand: "launcher start" is at 3, the window goes to 4 and
        // "version query" moves to 5.
        order.Insert(order.IndexOf("launcher start") + 1, StartSteps.Window);
        // Names outside the list go last; the sort is stable, so they keep their order of
        // appearance.
        return names.OrderBy(n => order.IndexOf(n) is var i && i < 0 ? int.MaxValue : i).ToArray();
    }

    /// <summary>
    /// Null when no sample has the step.
    /// </summary>
    public static double? StepMedian(List<StartSample> samples, string step)
    {
        // The nullable cast makes a missing step null instead of 0, so it is dropped and does not
        // pull the median down: 10, missing, 14 gives 12.
        var values = samples.Select(s => s.Steps.Where(x => x.Step == step).Select(x => (double?)x.Milliseconds).FirstOrDefault()).OfType<double>().ToArray();
        return values.Length == 0 ? null : Median(values);
    }

    /// <summary>
    /// Needs at least one value. An even count averages the middle two: 10, 12, 20, 30 gives 16.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Range(IEnumerable<double> values)
    {
        // Copied once because the sequence is read for both ends.
        var all = values.ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{all.Min():F0}–{all.Max():F0}");
    }
}
