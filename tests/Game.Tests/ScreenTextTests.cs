/*
 * Checks the version line in the lower right corner by setting the static PlatformSettings,
 * stepping one frame and reading back the texts the canvas recorded.
 */
using Game.Launcher;

namespace Game.Tests;

/// <summary>What the screens write, read back from a canvas that records texts.</summary>
public sealed class ScreenTextTests
{
    [Fact]
    public void The_corner_shows_what_the_launcher_handed_over()
    {
        var canvas = new RecordingCanvas();
        using var game = new GameFixture(canvas: canvas).Start();
        // The settings are static and outlive the test, so the finally block resets them even when
        // an assertion fails; otherwise later tests would see 2.3.4, 17 and 2.
        try
        {
            (PlatformSettings.GameVersion, PlatformSettings.ResVersion, PlatformSettings.Platform) = ("2.3.4", 17, 2);
            game.Host.Step();
            var corner = Assert.Single(canvas.Texts, t => t.Text.StartsWith("server", StringComparison.Ordinal));
            Assert.Equal("server 2.3.4  |  res 17  |  platform 2", corner.Text);
            Assert.True(corner.X > 600 && corner.Y > 560, $"The versions are at ({corner.X}, {corner.Y}), not in the lower right corner.");

            (PlatformSettings.GameVersion, PlatformSettings.ResVersion, PlatformSettings.Platform) = (null, 0, 0);
            // A null version is drawn as a dash, while zero numbers are drawn as 0.
            game.Host.Step();
            Assert.Contains(canvas.Texts, t => t.Text == "server -  |  res 0  |  platform 0");
        }
        finally
        {
            (PlatformSettings.GameVersion, PlatformSettings.ResVersion, PlatformSettings.Platform) = (null, 0, 0);
        }
    }
}
