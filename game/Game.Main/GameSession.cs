using Ember.Drawing;
using Ember.Scene;
using Game.Core;
using Game.Main.Screens;
using Game.Main.Sdk;
using Game.Main.Ui;

namespace Game.Main;

/// <summary>Something on the stage that may take a click; the topmost layer asked first.</summary>
internal interface IClickLayer
{
    /// <summary>Handles a click at the stage point; returns whether it took it.</summary>
    bool HandleClick(Vec2 point);
}

/// <summary>Which panel covers the stage.</summary>
internal enum PanelKind
{
    None,
    Shop,
}

/// <summary>A short message shown above the ground for a few seconds.</summary>
internal sealed record Toast(string Text, Color Color, double Shown);

/// <summary>The game across scenes: its state, the SDK link, the screens and where clicks go.</summary>
/// <remarks>
/// Lives on the persistent entity, so the scores, coins, profile and SDK state survive the change between the
/// title and round scenes. It updates before the screens (its entity is older), so a click is routed once, at the
/// start of the frame, to the topmost layer that takes it.
/// </remarks>
internal sealed class GameSession : Script
{
    public const double ToastSeconds = 3.2;

    private readonly List<IClickLayer> _layers = [];
    private readonly List<Toast> _toasts = [];
    private GameRandom? _seeds;
    private bool _drawn;

    public ITextStore Store { get; private set; } = null!;

    public ScoreBook Scores { get; private set; } = null!;

    public Shop Shop { get; private set; } = null!;

    public PlayerProfile Profile { get; private set; } = null!;

    public SdkLink Sdk { get; private set; } = null!;

    public StageCanvas Stage { get; } = new();

    public PanelKind Panel { get; set; }

    /// <summary>The round being played, or null on the title.</summary>
    public StarRound? Round { get; private set; }

    public IReadOnlyList<Toast> Toasts => _toasts;

    /// <summary>The seed of the next round; the preview and tests set it, else it comes from the time of day.</summary>
    public ulong? NextSeed { get; set; }

    /// <summary>The pointer in stage coordinates.</summary>
    public Vec2 Pointer => Stage.ToStage(Engine.Input.PointerX, Engine.Input.PointerY);

    public double Now => Engine.Clock.Time;

    public void AddLayer(IClickLayer layer) => _layers.Add(layer);

    public void RemoveLayer(IClickLayer layer) => _layers.Remove(layer);

    public void Notify(string text, Color? color = null)
    {
        // The same news twice (a second extra life, say) refreshes its toast instead of stacking a copy beneath it.
        _toasts.RemoveAll(t => t.Text == text);
        _toasts.Add(new Toast(text, color ?? Theme.Text, Now));
        if (_toasts.Count > 3)
        {
            _toasts.RemoveAt(0);
        }
    }

    /// <summary>Ends whatever runs and shows the title scene.</summary>
    public void ShowTitle()
    {
        Round = null;
        Panel = PanelKind.None;
        Engine.World.ChangeScene("starcatch-title");
        Engine.World.Create("StarCatch.Title").Attach(new TitleScreen(this));
        Engine.World.Create("StarCatch.Overlay").Attach(new Overlay(this));
    }

    /// <summary>Starts a new round in the round scene.</summary>
    /// <param name="score">The points it starts with: a round carried on across a restart of the game's code keeps its score (and has had its bought lives).</param>
    public void StartRound(int score = 0)
    {
        var seed = NextSeed ?? (_seeds ??= new GameRandom((ulong)DateTime.UtcNow.Ticks)).NextBits();
        NextSeed = null;
        Round = new StarRound(seed, new RoundOptions { FieldTop = Theme.BarHeight + 8, FieldBottom = Theme.Ground }, score > 0 ? 0 : Shop.TakeExtraLives(), score);
        Panel = PanelKind.None;
        Engine.World.ChangeScene("starcatch-round");
        Engine.World.Create("StarCatch.Round").Attach(new RoundScreen(this, Round));
        Engine.World.Create("StarCatch.Overlay").Attach(new Overlay(this));
        Sdk.EnteredRound();
    }

    /// <summary>Books a finished round: its coins into the wallet, its score into the score book.</summary>
    /// <returns>Whether the score is a new best.</returns>
    public bool FinishRound(StarRound round)
    {
        Shop.Wallet.Credit(round.CoinsEarned);
        return Scores.Record(round.Score);
    }

    protected override void OnStart()
    {
        Store = new PreferenceStore(Engine.Preferences);
        Scores = new ScoreBook(Store);
        Shop = new Shop(new Wallet(Store));
        Profile = new PlayerProfile(Store);
        Sdk = new SdkLink(this);
        Entity.Attach(new SkyBackdrop(this));
        if (Carried.RoundScore(Engine.HandOver) is { } score)
        {
            StartRound(score);
            Engine.Log.Info($"[StarCatch] carried on the round with {score} points");
        }
        else
        {
            ShowTitle();
        }

        Sdk.Start();
    }

    protected override void OnDraw(ICanvas canvas)
    {
        // Once, when the player first sees the game: how long the start's frames took, for the start benchmark.
        if (!_drawn)
        {
            _drawn = true;
            Engine.Log.Info($"[StarCatch] first frame; {Engine.FrameTimes}");
            Engine.Log.Info($"[StarCatch] handed over: {Handover.Describe()}");
        }
    }

    protected override void OnUpdate()
    {
        _toasts.RemoveAll(t => Now - t.Shown > ToastSeconds);
        Carried.Keep(Engine.HandOver, Round);
        Sdk.Update();
        if (!Engine.Input.PointerPressed)
        {
            return;
        }

        Click(Pointer);
    }

    /// <summary>Routes a click at the stage point to the topmost layer that takes it; returns whether one did.</summary>
    public bool Click(Vec2 point)
    {
        // A layer may change the scene while it handles the click, which removes layers: walk a copy.
        foreach (var layer in _layers.ToArray().Reverse())
        {
            if (layer.HandleClick(point))
            {
                return true;
            }
        }

        return false;
    }
}
