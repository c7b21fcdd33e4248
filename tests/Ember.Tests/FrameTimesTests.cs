/*
 * Feeds FrameTimes invented start times, so its counts, longest frame and budget overruns can be
 * checked without a real clock.
 */
using System.Diagnostics;
using Ember.Timing;

namespace Ember.Tests;

public class FrameTimesTests
{
    [Fact]
    public void Frames_count_from_one_start_to_the_next_and_only_finished_ones_go_over_budget()
    {
        var times = new FrameTimes();
        long At(double milliseconds) => (long)(milliseconds * Stopwatch.Frequency / 1000);

        // Frames of 16, 40, 60 and 33 ms, then a fifth that is still running.
        foreach (var start in new[] { 0.0, 16, 56, 116, 149 })
        {
            times.BeginFrame(At(start));
        }

        Assert.Equal(5, times.Frames);
        Assert.Equal(60, times.LongestMilliseconds, precision: 3);
        Assert.Equal(3, times.LongestFrame);
        // The frames of 40 and 60 ms count; the one of exactly 33 does not, and 60 alone is over
        // 50.
        Assert.Equal(2, times.Over33Milliseconds);
        Assert.Equal(1, times.Over50Milliseconds);
        Assert.StartsWith("frame 5, ", times.ToString(), StringComparison.Ordinal);
        Assert.Equal("no frame yet", new FrameTimes().ToString());
    }
}
