using System.Globalization;
using Ember;
using Game.Launcher;
using Launchpad.TestSupport;

namespace Launchpad.App.Tests;

/// <summary>The launch screen's bar for the whole update: its texts as the bytes come in and the engine clock moves.</summary>
public sealed class UpdateBarTests : IDisposable
{
    private const long MB = 1_000_000;

    private readonly TempSandbox _sandbox = new("launchpad-updatebar-");
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public UpdateBarTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    private sealed class FedSource : IUpdateSource
    {
        public UpdateBytes Bytes { get; set; }

        public UpdateBytes Read() => Bytes;
    }

    [Fact]
    public void The_screen_shows_the_size_left_at_once_then_the_speed_and_the_time_left_once_a_second_has_been_measured()
    {
        using var engine = new Engine(new EngineOptions { PersistentDataPath = Path.Combine(_sandbox.Root, "data"), LogToConsole = false });
        var screen = engine.World.Create("Launcher").Attach<LaunchScreen>();
        var source = new FedSource();
        screen.FollowUpdate(source);
        var canvas = new FailureScreenTests.RecordingCanvas();

        // Each row: the bytes the source has, the engine time that passes before the frame, the bar's line (or none).
        (long Done, long Total, double Step, string? Line)[] frames =
        [
            (0, 0, 0, null),
            (0, 62 * MB, 0.5, "62.0 MB left of 62.0 MB"),
            (1 * MB, 62 * MB, 0.5, "61.0 MB left of 62.0 MB"),
            (2 * MB, 62 * MB, 0.5, "60.0 MB left of 62.0 MB  ·  2.0 MB/s  ·  about 30 s left"),
            (4 * MB, 62 * MB, 1, "58.0 MB left of 62.0 MB  ·  2.0 MB/s  ·  about 29 s left"),
            (5 * MB, 62 * MB, 1, "57.0 MB left of 62.0 MB  ·  1.7 MB/s  ·  about 35 s left"),
            (62 * MB, 62 * MB, 1, null),
        ];
        foreach (var (done, total, step, line) in frames)
        {
            source.Bytes = new UpdateBytes(done, total);
            engine.Update(step);
            engine.Draw(canvas);
            Assert.Equal(line, canvas.Texts.Where(t => t.Size == 14).Select(t => t.Text).SingleOrDefault());
        }
    }

    [Theory]
    [InlineData(120 * MB, 1 * MB, "120.0 MB left of 121.0 MB", "1.0 MB/s", "about 2 min left")]
    [InlineData(3_200 * MB, 40 * MB, "3.20 GB left of 3.24 GB", "40.0 MB/s", "about 2 min left")]
    [InlineData(900_500, 150_000, "901 KB left of 1.1 MB", "150 KB/s", "about 7 s left")]
    [InlineData(10 * MB, 0, "10.0 MB left of 10.0 MB", "0 KB/s", null)]
    public void Sizes_speeds_and_times_read_as_a_player_reads_them(long total, long perSecond, string sizeLeft, string speed, string? timeLeft)
    {
        var bar = new UpdateBar();
        bar.Take(new UpdateBytes(0, total), 0);
        Assert.Null(bar.Speed);
        Assert.Null(bar.TimeLeft);

        // A second at that speed, then the total grows by what came (the next file is known now): as much left as before.
        bar.Take(new UpdateBytes(perSecond, total + perSecond), 1);
        Assert.Equal((sizeLeft, speed, timeLeft), (bar.SizeLeft, bar.Speed, bar.TimeLeft));
    }

    [Fact]
    public void A_stall_shows_within_the_speed_window_and_a_source_that_begins_again_forgets_its_speed()
    {
        var bar = new UpdateBar();
        bar.Take(new UpdateBytes(0, 10 * MB), 0);
        bar.Take(new UpdateBytes(4 * MB, 10 * MB), 2);
        Assert.Equal("2.0 MB/s", bar.Speed);

        for (var second = 3; second <= 6; second++)
        {
            bar.Take(new UpdateBytes(4 * MB, 10 * MB), second);
        }

        Assert.Equal(("0 KB/s", null), (bar.Speed, bar.TimeLeft));

        // A download that starts again from zero: what came before says nothing of its speed.
        bar.Take(new UpdateBytes(0, 10 * MB), 7);
        Assert.Equal((null, null, 0f), (bar.Speed, bar.TimeLeft, bar.Fraction));
        Assert.True(bar.Visible);
    }

    [Fact]
    public void The_launchers_figures_feed_the_bar_and_what_a_resume_took_from_an_earlier_start_is_no_speed()
    {
        var bar = new UpdateBar();

        // A download whose length is not known yet shows no bar.
        bar.Take(UpdateBytes.Of(new UpdateProgress(3 * MB, null, null, null)), 0);
        Assert.False(bar.Visible);

        // It resumes at 50 of 62 MB: the 50 MB are in at once, and only what moves after them counts in the speed.
        bar.Take(UpdateBytes.Of(new UpdateProgress(50 * MB, 62 * MB, null, null) { ResumedBytes = 50 * MB }), 1);
        bar.Take(UpdateBytes.Of(new UpdateProgress(52 * MB, 62 * MB, null, null) { ResumedBytes = 50 * MB }), 2);
        Assert.Equal(("10.0 MB left of 62.0 MB", "2.0 MB/s", "about 5 s left"), (bar.SizeLeft, bar.Speed, bar.TimeLeft));
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _sandbox.Dispose();
    }
}
