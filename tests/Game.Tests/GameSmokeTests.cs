/*
 * Plays the started game without a window: GameFixture feeds clicks at stage points and steps
 * frames, and the tests read the outcome from the session, the world's entities and the log. A
 * click on the title's play button starts a round, which the session then exposes as Round. Since
 * Click steps one frame itself, its effect on the session can be checked right after it.
 */
using Game.Core;
using Game.Main;
using Game.Main.Screens;
using Launchpad.TestSupport;

namespace Game.Tests;

public sealed class GameSmokeTests
{
    [Fact]
    public void A_started_game_shows_the_title_and_a_click_on_play_starts_a_round_in_a_new_scene()
    {
        using var game = new GameFixture().Start();
        var session = game.Session;
        Assert.NotNull(game.Engine.World.Find("StarCatch.Title"));
        // Persistence lets the session entity outlive the change of scene, which is why the same
        // session is found again below.
        Assert.True(game.Engine.World.Find(GameMain.SessionEntityName)!.Persistent);

        game.Click(480, 30 + 368);
        game.Host.Step();

        Assert.Null(game.Engine.World.Find("StarCatch.Title"));
        Assert.NotNull(game.Engine.World.Find("StarCatch.Round")?.Find<RoundScreen>());
        Assert.Same(session, game.Session);
        Assert.NotNull(session.Round);
        Assert.Empty(game.Log.Texts(Ember.Logging.LogLevel.Error));
    }

    [Fact]
    public void Clicks_catch_stars_for_points_and_a_neglected_round_ends_with_its_score_stored_as_best()
    {
        using var sandbox = new TempSandbox("starcatch-best-");
        // Both games use this folder, so the second reads what the first stored. A fixture given a
        // folder does not delete it; the sandbox does, after both are disposed.
        var folder = sandbox.Root;
        int score;
        using (var game = new GameFixture(folder).Start())
        {
            // The seed has to be set before the click that starts the round.
            game.Session.NextSeed = 12;
            game.Click(480, 380);
            var round = game.Session.Round!;

            for (var caught = 0; caught < 3;)
            {
                game.Host.Step();
                if (round.Stars.FirstOrDefault(s => s.Kind == StarKind.Plain && s.Y > 120) is { } star)
                {
                    // The click uses the star's position before the frame that Click steps, and
                    // must still hit it after that step.
                    game.Click((float)star.X, (float)star.Y);
                    caught++;
                    Assert.Equal(caught, round.Caught);
                }
            }

            // Three plain stars at 10 points each.
            Assert.Equal(30, round.Score);
            var screen = game.Engine.World.Find("StarCatch.Round")!.Find<RoundScreen>()!;
            // The limit of 36000 frames only bounds a round that fails to end; stepping stops as
            // soon as the screen is finished.
            Assert.True(game.StepUntil(() => screen.Finished, maxFrames: 60 * 600));
            score = round.Score;
            Assert.Equal(score, game.Session.Scores.Best);

            // The end panel's Title button goes back to the title scene.
            game.Click(480 + 90, 400);
            game.Host.Step();
            Assert.NotNull(game.Engine.World.Find("StarCatch.Title"));
            Assert.Null(game.Session.Round);
        }

        // The first game is disposed by now, so the best score can only come from the folder.
        using (var again = new GameFixture(folder).Start())
        {
            Assert.Equal(score, again.Session.Scores.Best);
            Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), again.Engine.Preferences.GetText(ScoreBook.BestScoreKey, ""));
        }
    }

    [Fact]
    public void The_shop_pauses_the_round_takes_clicks_off_the_field_and_sells_an_extra_life_for_coins()
    {
        using var game = new GameFixture().Start();
        game.Session.Shop.Wallet.Credit(50);
        game.Click(480, 380);
        var round = game.Session.Round!;
        game.Host.Step(90);

        game.Click(650, 28);
        Assert.Equal(PanelKind.Shop, game.Session.Panel);
        // Read once the shop is open, so exact equality after 30 more frames proves that the
        // round's clock stands still.
        var elapsed = round.Elapsed;
        game.Host.Step(30);
        Assert.Equal(elapsed, round.Elapsed);

        // The extra life's button, then a click outside the panel that closes it and catches nothing.
        game.Click(210 + 540 - 75, 96 + 302 + 18);
        // The click lands at 675, 416. Of the 50 coins credited, 10 are left, so the life costs
        // 40.
        Assert.Equal((10, 1), (game.Session.Shop.Wallet.Coins, game.Session.Shop.ExtraLives));
        var caught = round.Caught;
        // x = 100 lies left of the panel, whose left edge is at 210.
        game.Click(100, 300);
        Assert.Equal(PanelKind.None, game.Session.Panel);
        Assert.Equal(caught, round.Caught);
        game.Host.Step();
        Assert.True(round.Elapsed > elapsed);
    }

    [Fact]
    public void A_second_start_changes_nothing()
    {
        using var game = new GameFixture().Start();
        var session = game.Session;
        game.Engine.Invoke(GameMain.StartGame);
        game.Host.Step(2);
        Assert.Same(session, game.Session);
        // The second start must neither replace the session nor add another entity beside it.
        Assert.Single(game.Engine.World.Entities, e => e.Name == GameMain.SessionEntityName);
        Assert.True(game.Log.Contains("already running"));
    }
}
