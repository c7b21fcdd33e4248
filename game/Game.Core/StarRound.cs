namespace Game.Core;

/// <summary>One round of Star Catch: stars fall, clicks catch them, landed stars cost lives.</summary>
/// <remarks>
/// Deterministic: the same seed, options and sequence of steps and clicks give the same round. Long steps are cut
/// into short ones so that a stalled frame neither skips spawns nor lets stars jump over the ground unseen.
/// </remarks>
public sealed class StarRound
{
    /// <summary>Points of a plain star before the multiplier.</summary>
    public const int PlainPoints = 10;

    /// <summary>Points of a gold star before the multiplier.</summary>
    public const int GoldPoints = 50;

    /// <summary>Catches in a row that raise the multiplier by one.</summary>
    public const int ComboStep = 5;

    /// <summary>The highest multiplier.</summary>
    public const int MaxMultiplier = 5;

    private const double MaxSubstep = 1.0 / 30;
    private const double FirstSpawnDelay = 0.6;

    private readonly GameRandom _random;
    private readonly List<Star> _stars = [];
    private readonly List<RoundEvent> _events = [];
    private double _spawnTimer = FirstSpawnDelay;
    private int _nextId = 1;

    /// <summary>Starts a round from <paramref name="seed"/>; <paramref name="extraLives"/> are added to the starting lives.</summary>
    /// <param name="seed">The seed of the round's stars.</param>
    /// <param name="options">The field and tuning.</param>
    /// <param name="extraLives">Lives added to the starting ones.</param>
    /// <param name="score">Points the round starts with: those of a round the game carries on after a restart of its code.</param>
    public StarRound(ulong seed, RoundOptions? options = null, int extraLives = 0, int score = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(score);
        Score = score;
        Options = options ?? new RoundOptions();
        Options.Validate();
        ArgumentOutOfRangeException.ThrowIfNegative(extraLives);
        _random = new GameRandom(seed);
        Lives = Math.Min(Options.Lives + extraLives, Options.MaxLives);
    }

    /// <summary>The field and tuning.</summary>
    public RoundOptions Options { get; }

    /// <summary>The stars in the field, oldest first.</summary>
    public IReadOnlyList<Star> Stars => _stars;

    /// <summary>Points so far.</summary>
    public int Score { get; private set; }

    /// <summary>Lives left; the round is over at 0.</summary>
    public int Lives { get; private set; }

    /// <summary>Coins earned in this round.</summary>
    public int CoinsEarned { get; private set; }

    /// <summary>Catches in a row since the last whiff or landed plain star.</summary>
    public int Combo { get; private set; }

    /// <summary>The longest combo of the round.</summary>
    public int BestCombo { get; private set; }

    /// <summary>Stars caught.</summary>
    public int Caught { get; private set; }

    /// <summary>Plain stars that landed.</summary>
    public int Missed { get; private set; }

    /// <summary>Seconds of play.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Whether the last life is gone.</summary>
    public bool IsOver => Lives <= 0;

    /// <summary>The factor applied to points now: one more for every <see cref="ComboStep"/> catches in a row.</summary>
    public int Multiplier => Math.Min(1 + (Combo / ComboStep), MaxMultiplier);

    /// <summary>Seconds between two stars at the current time of play.</summary>
    public double SpawnInterval => Math.Max(0.36, 0.92 - (0.011 * Elapsed));

    /// <summary>Moves the round on by <paramref name="seconds"/> and returns what happened, in order.</summary>
    /// <remarks>The list is reused by the next step.</remarks>
    public IReadOnlyList<RoundEvent> Step(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A step must be a finite, non-negative number of seconds.");
        }

        _events.Clear();
        while (seconds > 0 && !IsOver)
        {
            var dt = Math.Min(seconds, MaxSubstep);
            seconds -= dt;
            Substep(dt);
        }

        return _events;
    }

    /// <summary>A click at (<paramref name="x"/>, <paramref name="y"/>): catches the nearest star in reach, else loses the combo.</summary>
    public CatchResult Click(double x, double y)
    {
        if (IsOver || y < Options.FieldTop || y > Options.FieldBottom || x < 0 || x > Options.FieldWidth)
        {
            return new CatchResult(CatchOutcome.Ignored, null, 0, 0, 0);
        }

        Star? hit = null;
        var nearest = double.MaxValue;
        foreach (var star in _stars)
        {
            var dx = star.X - x;
            var dy = star.Y - y;
            var distance = Math.Sqrt((dx * dx) + (dy * dy));
            if (distance <= star.Radius + Options.ClickTolerance && distance < nearest)
            {
                hit = star;
                nearest = distance;
            }
        }

        if (hit is null)
        {
            Combo = 0;
            return new CatchResult(CatchOutcome.Whiff, null, 0, 0, 0);
        }

        _stars.Remove(hit);
        Caught++;
        var multiplier = Multiplier;
        Combo++;
        BestCombo = Math.Max(BestCombo, Combo);
        var (points, coins, lives) = hit.Kind switch
        {
            StarKind.Gold => (GoldPoints * multiplier, 1, 0),
            StarKind.Heart => (0, 0, Lives < Options.MaxLives ? 1 : 0),
            _ => (PlainPoints * multiplier, 0, 0),
        };
        Score += points;
        CoinsEarned += coins;
        Lives += lives;
        return new CatchResult(CatchOutcome.Caught, hit, points, coins, lives);
    }

    private void Substep(double dt)
    {
        Elapsed += dt;
        _spawnTimer -= dt;
        while (_spawnTimer <= 0)
        {
            Spawn();
            _spawnTimer += SpawnInterval;
        }

        for (var i = 0; i < _stars.Count; i++)
        {
            var star = _stars[i];
            star.Advance(dt);
            if (star.Y - star.Radius <= Options.FieldBottom)
            {
                continue;
            }

            _stars.RemoveAt(i--);
            var costs = star.Kind == StarKind.Plain;
            _events.Add(new RoundEvent(RoundEventKind.Landed, star, costs));
            if (costs)
            {
                Missed++;
                Combo = 0;
                Lives--;
                if (IsOver)
                {
                    _stars.Clear();
                    _events.Add(new RoundEvent(RoundEventKind.Over, null, false));
                    return;
                }
            }
        }
    }

    private void Spawn()
    {
        var roll = _random.NextDouble();
        var kind = roll < 0.03 ? StarKind.Heart : roll < 0.15 ? StarKind.Gold : StarKind.Plain;
        var radius = kind switch
        {
            StarKind.Gold => 18.0,
            StarKind.Heart => 20.0,
            _ => 24.0,
        };
        // Falling speeds up with time of play, and gold stars are quicker still.
        var speed = Math.Min(105 + (5.5 * Elapsed), 320) * _random.Range(0.8, 1.2) * (kind == StarKind.Gold ? 1.35 : 1.0);
        var sway = _random.Range(0, 28);
        var margin = radius + sway + 8;
        var x = _random.Range(margin, Options.FieldWidth - margin);
        var star = new Star(_nextId++, kind, x, Options.FieldTop - radius, radius, speed, sway, _random.Range(0, Math.Tau));
        _stars.Add(star);
        _events.Add(new RoundEvent(RoundEventKind.Spawned, star, false));
    }
}
