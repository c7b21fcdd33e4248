using Ember.Storage;
using Game.Core;
using Game.Main.Screens;
using Launchpad.TestSupport;

namespace Game.Tests;

/// <summary>A restart of the game's code in the same process (a development host's, after a save) comes back to the round being played.</summary>
public sealed class HandOverTests
{
    [Fact]
    public void A_restart_with_the_hand_over_store_carries_on_the_round_with_its_score_and_a_real_start_shows_the_title()
    {
        using var sandbox = new TempSandbox("starcatch-handover-");
        var store = new HandOverStore();
        int score;
        using (var game = new GameFixture(sandbox.Root, handOver: store).Start())
        {
            game.Session.NextSeed = 12;
            game.Click(480, 380);
            var round = game.Session.Round!;
            Assert.True(game.StepUntil(() =>
            {
                if (round.Stars.FirstOrDefault(s => s.Kind == StarKind.Plain && s.Y > 120) is { } star)
                {
                    game.Click((float)star.X, (float)star.Y);
                }

                return round.Score >= 20;
            }, maxFrames: 60 * 60));
            game.Host.Step();
            score = round.Score;
        }

        // The next engine of the process, with the same store: the round screen, with the points.
        using (var again = new GameFixture(sandbox.Root, handOver: store).Start())
        {
            Assert.Equal(score, again.Session.Round?.Score);
            Assert.NotNull(again.Engine.World.Find("StarCatch.Round")?.Find<RoundScreen>());
            Assert.Contains(again.Log.Texts(Ember.Logging.LogLevel.Info), line => line.Contains($"carried on the round with {score} points", StringComparison.Ordinal));
        }

        // An engine without it, as at a real start: the title.
        using var real = new GameFixture(sandbox.Root).Start();
        Assert.Null(real.Session.Round);
        Assert.NotNull(real.Engine.World.Find("StarCatch.Title"));
        Assert.False(real.Engine.HandOver.TryRecall(Game.Main.Carried.ScoreKey, out _));
    }
}
