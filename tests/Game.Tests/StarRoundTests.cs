/*
 * Plays rounds of falling stars without a screen, by stepping time and clicking at star positions.
 * A round is determined by its seed and its steps, so fixed seeds give repeatable rounds; a change
 * to spawning or random draws can therefore alter what these tests meet. WaitFor steps until a
 * wanted star can be clicked, and Play runs a scripted round and turns its end state into text for
 * comparison. Y grows downwards, from FieldTop to FieldBottom.
 */
using Game.Core;

namespace Game.Tests;

public sealed class StarRoundTests
{
    /// <summary>
    /// Seconds per step at 60 frames a second, so the default limit of 20,000 frames in WaitFor is
    /// about 333 seconds of play.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>Steps until a star of <paramref name="kind"/> is fully inside the field, then returns it.</summary>
    /// <remarks>While waiting for a rarer kind it catches plain stars near the ground, so the round lives on.</remarks>
    private static Star WaitFor(StarRound round, StarKind kind, int maxFrames = 20_000)
    {
        for (var i = 0; i < maxFrames && !round.IsOver; i++)
        {
            // A plain star that lands costs a life, so one below 450 is caught before it gets
            // there. These catches also change score and combo, which callers must allow for.
            if (kind != StarKind.Plain && round.Stars.FirstOrDefault(s => s.Kind == StarKind.Plain && s.Y > 450) is { } low)
            {
                round.Click(low.X, low.Y);
            }

            // Looks before stepping, so the returned star's position is current and the caller can
            // click it at once.
            var star = round.Stars.FirstOrDefault(s => s.Kind == kind && s.Y - s.Radius > round.Options.FieldTop);
            if (star is not null)
            {
                return star;
            }

            round.Step(Frame);
        }

        // Also reached when the round ends early, not only when the frames run out.
        throw new InvalidOperationException($"No {kind} star within {maxFrames} frames.");
    }

    /// <summary>Plays a fixed script: catch every plain star once it is half-way down, never the others.</summary>
    private static string Play(ulong seed, int frames)
    {
        var round = new StarRound(seed);
        for (var i = 0; i < frames && !round.IsOver; i++)
        {
            round.Step(Frame);
            var target = round.Stars.FirstOrDefault(s => s.Kind == StarKind.Plain && s.Y > 300);
            // Clicks on every seventh frame at most, so a star can fall well below 300 before it
            // is caught, and some may land.
            if (target is not null && i % 7 == 0)
            {
                round.Click(target.X, target.Y);
            }
        }

        // Includes the stars still falling, to six decimals, so that two rounds with equal scores
        // but different stars do not compare as equal.
        var stars = string.Join(";", round.Stars.Select(s => $"{s.Id}:{s.Kind}:{s.X:F6}:{s.Y:F6}"));
        return $"{round.Score}/{round.Lives}/{round.Caught}/{round.Missed}/{round.CoinsEarned}/{round.Elapsed:F6}/{stars}";
    }

    [Fact]
    public void The_same_seed_and_steps_replay_the_same_round_and_another_seed_does_not()
    {
        var first = Play(seed: 42, frames: 3_000);
        Assert.Equal(first, Play(seed: 42, frames: 3_000));
        Assert.NotEqual(first, Play(seed: 43, frames: 3_000));
    }

    [Fact]
    public void A_plain_star_scores_ten_and_every_five_catches_in_a_row_raise_the_multiplier()
    {
        var round = new StarRound(seed: 7);
        var gains = new List<int>();
        while (gains.Count < 11)
        {
            var star = WaitFor(round, StarKind.Plain);
            var result = round.Click(star.X, star.Y);
            Assert.Equal(CatchOutcome.Caught, result.Outcome);
            Assert.Same(star, result.Star);
            Assert.DoesNotContain(star, round.Stars);
            gains.Add(result.Points);
        }

        // The multiplier in force before a catch sets its points: catches 1 to 5 pay 10, catches 6
        // to 10 pay 20 and the 11th pays 30. The fifth catch raises the multiplier but still pays
        // 10 itself.
        Assert.Equal([10, 10, 10, 10, 10, 20, 20, 20, 20, 20, 30], gains);
        Assert.Equal(gains.Sum(), round.Score);
        Assert.Equal(11, round.BestCombo);
    }

    [Fact]
    public void A_whiff_loses_the_combo_and_a_click_outside_the_field_changes_nothing()
    {
        var round = new StarRound(seed: 7);
        for (var i = 0; i < 5; i++)
        {
            var star = WaitFor(round, StarKind.Plain);
            round.Click(star.X, star.Y);
        }

        Assert.Equal(2, round.Multiplier);
        // One unit above the field is ignored rather than counted as a whiff, so the combo of 5
        // survives.
        Assert.Equal(CatchOutcome.Ignored, round.Click(100, round.Options.FieldTop - 1).Outcome);
        Assert.Equal(5, round.Combo);

        // Far from every star: the stars are all near the top, the click near the ground.
        round.Stars.ToList().ForEach(s => Assert.True(s.Y < 500));
        Assert.Equal(CatchOutcome.Whiff, round.Click(5, round.Options.FieldBottom - 1).Outcome);
        Assert.Equal(0, round.Combo);
        Assert.Equal(1, round.Multiplier);
    }

    [Fact]
    public void A_gold_star_gives_fifty_times_the_multiplier_and_a_coin_and_a_heart_gives_a_life_up_to_the_most()
    {
        var round = new StarRound(seed: 11, extraLives: 1);
        // The default three lives plus the extra one.
        Assert.Equal(4, round.Lives);

        var gold = WaitFor(round, StarKind.Gold);
        // Read only now, because WaitFor may have caught plain stars on the way and raised the
        // multiplier.
        var multiplier = round.Multiplier;
        // Two units outside the star's radius still count as a catch, so clicks have some
        // tolerance.
        var result = round.Click(gold.X + gold.Radius + 2, gold.Y);
        Assert.Equal((CatchOutcome.Caught, 50 * multiplier, 1, 0), (result.Outcome, result.Points, result.Coins, result.Lives));
        Assert.Equal(1, round.CoinsEarned);

        var heart = WaitFor(round, StarKind.Heart);
        // Read again just before the click, as lives may have been lost while waiting for the
        // heart.
        var lives = round.Lives;
        result = round.Click(heart.X, heart.Y);
        Assert.Equal((0, 1), (result.Points, result.Lives));
        Assert.Equal(Math.Min(lives + 1, round.Options.MaxLives), round.Lives);
    }

    [Fact]
    public void Landed_plain_stars_cost_lives_until_the_round_is_over_and_then_nothing_moves()
    {
        var round = new StarRound(seed: 5);
        var landed = new List<RoundEvent>();
        while (!round.IsOver)
        {
            // Spawn events are dropped, so that the last entry can be compared with the Over
            // event.
            landed.AddRange(round.Step(Frame).Where(e => e.Kind != RoundEventKind.Spawned));
        }

        Assert.Equal(3, landed.Count(e => e.CostLife));
        // Holds in both directions: a landed plain star costs a life, and a landed gold star or
        // heart does not.
        Assert.All(landed.Where(e => e.Kind == RoundEventKind.Landed), e => Assert.Equal(e.Star!.Kind == StarKind.Plain, e.CostLife));
        Assert.Equal(RoundEventKind.Over, landed[^1].Kind);
        Assert.Equal((0, 3), (round.Lives, round.Missed));
        Assert.Empty(round.Stars);

        var elapsed = round.Elapsed;
        // A finished round returns no events and its clock stands still, however long the step.
        Assert.Empty(round.Step(1));
        Assert.Equal(elapsed, round.Elapsed);
        Assert.Equal(CatchOutcome.Ignored, round.Click(480, 300).Outcome);
    }

    [Fact]
    public void One_stalled_frame_of_many_seconds_still_lands_every_star_and_ends_the_round()
    {
        var round = new StarRound(seed: 9);
        // Ten minutes in a single step must play out like many small ones: three lives are lost,
        // no more, and the round ends.
        var events = round.Step(600);
        Assert.True(round.IsOver);
        Assert.Equal(3, events.Count(e => e.CostLife));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StarRound(1).Step(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StarRound(1).Step(-0.1));
    }

    [Fact]
    public void The_game_speeds_up_but_its_spawn_interval_has_a_floor()
    {
        var round = new StarRound(seed: 3);
        var start = round.SpawnInterval;
        var stars = round.Stars.Count;
        round.Step(5);
        Assert.True(round.SpawnInterval < start);
        Assert.True(round.Stars.Count > stars);
        Assert.True(new StarRound(3, new RoundOptions { Lives = 5, MaxLives = 5 }).SpawnInterval >= 0.36);
        // Starting lives may equal MaxLives, as with 5 of 5 above, but 6 is over the default limit
        // and is rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => new StarRound(1, new RoundOptions { Lives = 6 }));
    }
}
