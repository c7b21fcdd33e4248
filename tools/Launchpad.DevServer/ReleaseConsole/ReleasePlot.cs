using Launchpad.Publishing.Rollouts;

namespace Launchpad.DevServer.ReleaseConsole;

/// <summary>A release's adoption over time as an SVG image drawn on the server: installs that got it, started it and failed to start it, summed by hour.</summary>
internal static class ReleasePlot
{
    public const int Width = 640;

    public const int Height = 240;

    public static string Svg(long releaseId, IReadOnlyList<TallyPoint> points)
    {
        var plot = new ScottPlot.Plot();
        plot.Title($"Release {releaseId}: installs over time (UTC)");
        plot.YLabel("installs");
        if (points.Count == 0)
        {
            plot.Add.Text("no installs yet", 0, 0);
        }
        else
        {
            // One hour before the first, so a single hour still shows as a rise from nothing.
            var hours = new[] { points[0].Hour.AddHours(-1) }.Concat(points.Select(p => p.Hour)).Select(h => h.UtcDateTime.ToOADate()).ToArray();
            Line(plot, hours, points, p => p.Got, "got it", ScottPlot.Colors.SteelBlue);
            Line(plot, hours, points, p => p.Started, "started it", ScottPlot.Colors.SeaGreen);
            Line(plot, hours, points, p => p.Failed, "failed to start", ScottPlot.Colors.Crimson);
            plot.Axes.DateTimeTicksBottom();
            plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        }

        return plot.GetSvgXml(Width, Height);
    }

    private static void Line(ScottPlot.Plot plot, double[] hours, IReadOnlyList<TallyPoint> points, Func<RolloutFigures, long> pick, string label, ScottPlot.Color color)
    {
        var total = 0L;
        var sums = new List<double> { 0 };
        foreach (var point in points)
        {
            total += pick(point.Figures);
            sums.Add(total);
        }

        var line = plot.Add.Scatter(hours, sums.ToArray());
        line.LegendText = label;
        line.Color = color;
        line.MarkerSize = 3;
    }
}
