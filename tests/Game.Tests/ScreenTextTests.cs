using Game.Main.Ui;
using Game.Launcher;

namespace Game.Tests;

/// <summary>What the screens write, read back from a canvas that records texts.</summary>
public sealed class ScreenTextTests
{
    [Fact]
    public void The_corner_shows_the_games_version_for_support_and_the_log_keeps_the_rest_of_the_handover()
    {
        var canvas = new RecordingCanvas();
        using var game = new GameFixture(canvas: canvas).Start();
        try
        {
            (PlatformSettings.GameVersion, PlatformSettings.ResVersion, PlatformSettings.Platform) = ("2.3.4", 17, 2);
            game.Host.Step();
            var corner = Assert.Single(canvas.Texts, t => t.Text.StartsWith("Version", StringComparison.Ordinal));
            Assert.Equal("Version 2.3.4", corner.Text);
            Assert.True(corner.X > 600 && corner.Y > 560, $"The version is at ({corner.X}, {corner.Y}), not in the lower right corner.");
            Assert.DoesNotContain(canvas.Texts, t => t.Text.Contains("res 17", StringComparison.Ordinal));
            Assert.Equal("server 2.3.4  |  res 17  |  platform 2", Handover.Describe());

            // Without a version from the platform, the application's own.
            (PlatformSettings.GameVersion, PlatformSettings.ResVersion, PlatformSettings.Platform) = (null, 0, 0);
            game.Host.Step();
            Assert.Contains(canvas.Texts, t => t.Text == "Version " + game.Engine.App.Version);
        }
        finally
        {
            (PlatformSettings.GameVersion, PlatformSettings.ResVersion, PlatformSettings.Platform) = (null, 0, 0);
        }
    }
}
