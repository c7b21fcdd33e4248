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
                var index = ColourOf(step, steps);
                if (StartReport.StepMedian(results[sides[i]], step) is not { } median)
                {
                    continue;
                }

                bars.Add(new Bar { Position = sides.Length - i, ValueBase = left, Value = left + median, FillColor = palette.GetColor(index), LineWidth = 0 });
                left += median;
            }
        }

        plot.Add.Bars(bars).Horizontal = true;
        foreach (var step in steps)
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = step, FillColor = palette.GetColor(ColourOf(step, steps)) });
        }

        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            sides.Select((_, i) => (double)(sides.Length - i)).ToArray(), sides);
        plot.Axes.Bottom.Label.Text = "milliseconds from process start";
        plot.Axes.Margins(left: 0, right: 0.05);
        plot.Title(title);
        plot.ShowLegend(Edge.Right);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        plot.SavePng(path, 1400, Math.Max(560, 160 + (40 * sides.Length)));
    }

    // Each known step keeps its colour from plot to plot, so a plot before a change and one after it compare at a glance.
    private static int ColourOf(string step, IReadOnlyList<string> steps)
    {
        var known = Array.IndexOf(s_knownSteps, step);
        return known >= 0 ? known : s_knownSteps.Length + steps.ToList().IndexOf(step);
    }

    private static readonly string[] s_knownSteps =
    [
        "runtime start to the first line", "development backend", StartSteps.Window, "launcher start", "version query",
        "metadata bundle read and unpacked", "metadata registered", "Game.Core", "Game.Main and the entry", "game's first frame", "publish check",
    ];
}
