using ScottPlot;

namespace Launchpad.Start.Benchmarks;

/// <summary>One stacked bar per side: the median of each step, left to right in the order of a start.</summary>
internal static class StartPlot
{
    public static void Save(IReadOnlyDictionary<string, List<StartSample>> results, string path, string title)
    {
        var plot = new Plot();
        var palette = new ScottPlot.Palettes.Category20();
        var steps = StartReport.StepNames(results);
        var sides = results.Keys.ToArray();
        var bars = new List<Bar>();
        for (var i = 0; i < sides.Length; i++)
        {
            // Each side's steps in the order its first start went through them.
            var left = 0.0;
            var order = results[sides[i]][0].Steps.Select(s => s.Step).Union(steps);
            foreach (var step in order)
            {
                var index = steps.ToList().IndexOf(step);
                if (StartReport.StepMedian(results[sides[i]], step) is not { } median)
                {
                    continue;
                }

                bars.Add(new Bar { Position = sides.Length - i, ValueBase = left, Value = left + median, FillColor = palette.GetColor(index), LineWidth = 0 });
                left += median;
            }
        }

        plot.Add.Bars(bars).Horizontal = true;
        foreach (var (step, index) in steps.Select((s, n) => (s, n)))
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = step, FillColor = palette.GetColor(index) });
        }

        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            sides.Select((_, i) => (double)(sides.Length - i)).ToArray(), sides);
        plot.Axes.Bottom.Label.Text = "milliseconds from process start";
        plot.Axes.Margins(left: 0, right: 0.05);
        plot.Title(title);
        plot.ShowLegend(Edge.Right);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        plot.SavePng(path, 1400, 560);
    }
}
