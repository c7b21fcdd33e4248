/*
 * Draws the measured levels as a PNG line chart, with two lines for each setup name.
 */
namespace Launchpad.LoadRun;

/// <summary>Latency against load: p50 and p99 of each setup over the numbers of starts in flight.</summary>
internal static class LatencyPlot
{
    public static void Save(IReadOnlyList<LevelResult> results, string path)
    {
        var plot = new ScottPlot.Plot();
        foreach (var setup in results.GroupBy(r => r.Setup))
        {
            // The scatter joins points in the order given, so levels are sorted by concurrency;
            // otherwise a list such as 200,100 would draw a line running backwards.
            var levels = setup.OrderBy(r => r.Concurrency).ToArray();
            double[] xs = [.. levels.Select(r => (double)r.Concurrency)];
            var median = plot.Add.Scatter(xs, levels.Select(r => r.P50).ToArray());
            median.LegendText = $"{setup.Key}: p50";
            var tail = plot.Add.Scatter(xs, levels.Select(r => r.P99).ToArray());
            tail.LegendText = $"{setup.Key}: p99";
            tail.LinePattern = ScottPlot.LinePattern.Dashed;
            // Sharing the median's colour pairs the two lines of a setup, and only the dashes tell
            // them apart.
            tail.Color = median.Color;
        }

        plot.Title("Request latency against load (loopback, simulated starts)");
        plot.XLabel("starts in flight at once");
        plot.YLabel("latency per request (ms)");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        plot.SavePng(path, 900, 540);
    }
}
