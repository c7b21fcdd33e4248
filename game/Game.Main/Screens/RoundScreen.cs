/*
 * Runs and draws one round of play. Each update steps the round by the frame time, turns landings
 * that cost a life into popups and a red flash, and books the result once the round is over.
 * Clicks go to the round, and catches become popups too; drawing reads all of this state without
 * changing it. The _booked flag splits the two phases: before it the round takes clicks and time,
 * after it the end panel's buttons and keys do. The screen must be on the session's layer list for
 * clicks, so it joins on start and leaves on destroy.
 */
using System.Globalization;
using Ember.Drawing;
using Ember.Scene;
using Game.Core;
using Game.Main.Ui;

namespace Game.Main.Screens;

/// <summary>A round in play: the stars, the effects of catches and misses, the combo, and the end panel.</summary>
internal sealed class RoundScreen(GameSession session, StarRound round) : Script, IClickLayer
{
    /// <summary>
    /// Also the divisor that turns a popup's time on screen into an age from 0 to 1 when drawing.
    /// </summary>
    private const double PopupSeconds = 0.9;

    private readonly List<Popup> _popups = [];
    private readonly Button _again = new((Theme.StageWidth / 2) - 170, 378, 160, 48, "Play again", ButtonStyle.Accent);
    private readonly Button _title = new((Theme.StageWidth / 2) + 10, 378, 160, 48, "Title");
    /// <summary>
    /// Set once and never cleared, so a new round needs a new screen.
    /// </summary>
    private bool _booked;
    private bool _newBest;
    /// <summary>
    /// Session time of the last lost life. Starting at -10 puts it well outside the 0.35 second
    /// flash, so a session clock near 0 draws no red.
    /// </summary>
    private double _hurt = -10;

    /// <summary>
    /// Born is in session time. With Ring set, the popup is drawn as a growing ring and its Text is
    /// ignored.
    /// </summary>
    private sealed record Popup(string Text, float X, float Y, Color Color, double Born, bool Ring = false);

    public StarRound Round => round;

    /// <summary>Whether the end panel is up.</summary>
    public bool Finished => _booked;

    /// <summary>
    /// Answers true when the click was used up. An open panel gets the click by this answering
    /// false, and a whiff in play still counts as used.
    /// </summary>
    public bool HandleClick(Vec2 point)
    {
        if (session.Panel != PanelKind.None)
        {
            return false;
        }

        if (_booked)
        {
            if (_again.Hit(point))
            {
                session.StartRound();
                return true;
            }

            if (_title.Hit(point))
            {
                session.ShowTitle();
                return true;
            }

            return false;
        }

        var result = round.Click(point.X, point.Y);
        switch (result.Outcome)
        {
            case CatchOutcome.Caught:
                var star = result.Star!;
                // A heart whose result carries no life reads "full!" instead of "+1 life".
                var text = star.Kind switch
                {
                    StarKind.Heart => result.Lives > 0 ? "+1 life" : "full!",
                    StarKind.Gold => $"+{result.Points}  +1 coin",
                    _ => $"+{result.Points}",
                };
                var color = star.Kind switch
                {
                    StarKind.Heart => Theme.Heart,
                    StarKind.Gold => Theme.StarGold,
                    _ => Theme.StarPlain,
                };
                // Text and ring share place, colour and birth time, so they fade together.
                _popups.Add(new Popup(text, (float)star.X, (float)star.Y, color, session.Now));
                _popups.Add(new Popup("", (float)star.X, (float)star.Y, color, session.Now, Ring: true));
                return true;
            case CatchOutcome.Whiff:
                return true;
            default:
                return false;
        }
    }

    protected override void OnStart() => session.AddLayer(this);

    protected override void OnDestroy() => session.RemoveLayer(this);

    protected override void OnUpdate()
    {
        // Done before the early returns below, so old popups are still dropped on the end panel
        // and while a shop panel is open.
        _popups.RemoveAll(p => session.Now - p.Born > PopupSeconds);
        if (_booked)
        {
            if (Engine.Input.KeyPressed(32) || Engine.Input.KeyPressed(257))
            {
                session.StartRound();
            }

            // Leaving here keeps a booked round from being stepped or passed to FinishRound again.
            return;
        }

        // The shop panel pauses the round.
        if (session.Panel != PanelKind.None)
        {
            return;
        }

        foreach (var e in round.Step(Engine.Clock.Delta))
        {
            if (e.Kind == RoundEventKind.Landed && e.CostLife)
            {
                _hurt = session.Now;
                _popups.Add(new Popup("-1 life", (float)e.Star!.X, Theme.Ground - 34, Theme.Bad, session.Now));
                _popups.Add(new Popup("", (float)e.Star.X, Theme.Ground, Theme.Bad, session.Now, Ring: true));
            }
        }

        // Checked after the events, so the landing that ends the round still gets its flash and
        // popups.
        if (round.IsOver)
        {
            _booked = true;
            _newBest = session.FinishRound(round);
        }
    }

    protected override void OnDraw(ICanvas canvas)
    {
        var stage = session.Stage.Bind(canvas);
        var now = session.Now;
        var hurt = now - _hurt;
        if (hurt < 0.35)
        {
            // The flash fades in a straight line: at 0.175 seconds the opacity is 0.22 * 0.5 =
            // 0.11.
            stage.FillRect(0, Theme.BarHeight, Theme.StageWidth, Theme.Ground - Theme.BarHeight, Theme.Fade(Theme.Bad, 0.22 * (1 - (hurt / 0.35))));
        }

        foreach (var star in round.Stars)
        {
            DrawStar(stage, star);
        }

        foreach (var p in _popups)
        {
            // Halfway, at 0.45 seconds, age and fade are both 0.5: the outer ring has radius 12 +
            // 23 = 35 and width 2.5, and a text sits 30 + 18 = 48 above its origin.
            var age = (now - p.Born) / PopupSeconds;
            var fade = 1 - age;
            if (p.Ring)
            {
                var radius = 12 + (float)(age * 46);
                Shapes.Ring(stage, p.X, p.Y, radius, 3 * (float)fade + 1, Theme.Fade(p.Color, 0.85 * fade));
                Shapes.Ring(stage, p.X, p.Y, radius * 0.6f, 2, Theme.Fade(Theme.StarCore, 0.5 * fade));
            }
            else
            {
                Shapes.CenteredText(stage, p.Text, p.X, p.Y - 30 - (float)(age * 36), 20, Theme.Fade(p.Color, fade));
            }
        }

        if (round.Combo >= 2 && !_booked)
        {
            var text = $"Combo {round.Combo.ToString(CultureInfo.InvariantCulture)}   x{round.Multiplier.ToString(CultureInfo.InvariantCulture)}";
            stage.Text(text, 18, Theme.BarHeight + 14, 20, round.Multiplier > 1 ? Theme.Accent : Theme.TextDim);
        }

        if (session.Panel != PanelKind.None && !_booked)
        {
            Shapes.CenteredText(stage, "Paused", Theme.StageWidth / 2f, Theme.BarHeight + 14, 20, Theme.TextDim);
        }

        if (_booked)
        {
            DrawEndPanel(stage);
        }
    }

    private void DrawStar(ICanvas stage, Star star)
    {
        var x = (float)star.X;
        var y = (float)star.Y;
        var r = (float)star.Radius;
        // Adding the Id gives stars of equal age different angles, so they do not turn in step.
        var spin = (float)(star.Age * (star.Kind == StarKind.Gold ? 2.4 : 1.1)) + star.Id;
        switch (star.Kind)
        {
            case StarKind.Heart:
                // The heart's size swings between 0.92 and 1.08 of normal, one beat taking about
                // 0.79 seconds of the star's age.
                var beat = 1 + (0.08f * MathF.Sin((float)star.Age * 8));
                stage.FillCircle(x, y, r * 1.6f, Theme.Fade(Theme.Heart, 0.12));
                Shapes.Heart(stage, x, y, r * 0.8f * beat, Theme.Heart);
                break;
            case StarKind.Gold:
                Shapes.Star(stage, x, y, r, spin, Theme.StarGold, Theme.StarCore, 1.4f);
                stage.Line(x - (r * 1.5f), y, x + (r * 1.5f), y, 1, Theme.Fade(Theme.StarCore, 0.6));
                stage.Line(x, y - (r * 1.5f), x, y + (r * 1.5f), 1, Theme.Fade(Theme.StarCore, 0.6));
                break;
            default:
                Shapes.Star(stage, x, y, r, spin * 0.4f, Theme.StarPlain, Theme.StarCore);
                break;
        }
    }

    /// <summary>
    /// The shade starts below the top bar, which therefore stays undimmed. The buttons' positions
    /// are fixed in the fields above, so moving the panel means moving them as well.
    /// </summary>
    private void DrawEndPanel(ICanvas stage)
    {
        const float mid = Theme.StageWidth / 2f;
        stage.FillRect(0, Theme.BarHeight, Theme.StageWidth, Theme.StageHeight - Theme.BarHeight, Theme.Shade);
        Shapes.Panel(stage, mid - 210, 150, 420, 300, Theme.Panel, Theme.PanelLine);
        Shapes.CenteredText(stage, "ROUND OVER", mid, 172, 30, Theme.Text);
        Shapes.CenteredText(stage, round.Score.ToString(CultureInfo.InvariantCulture), mid, 214, 60, Theme.StarPlain);
        // Relies on the answer kept from FinishRound rather than comparing scores again.
        var best = _newBest ? "New best score!" : $"Best {session.Scores.Best.ToString(CultureInfo.InvariantCulture)}";
        Shapes.CenteredText(stage, best, mid, 284, 20, _newBest ? Theme.Good : Theme.TextDim);
        var stats = $"Caught {round.Caught}    Best combo {round.BestCombo}    Coins +{round.CoinsEarned}";
        Shapes.CenteredText(stage, stats, mid, 322, 20, Theme.Text);
        var pointer = session.Pointer;
        _again.Draw(stage, pointer);
        _title.Draw(stage, pointer);
    }
}
