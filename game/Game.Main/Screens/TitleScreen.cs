/*
 * Shows the title scene and starts a round from a click on the play button or from a key. Both
 * ways in are blocked while a session panel is open. Drawing animates from session time alone and
 * reads scores and extra lives afresh each frame, so nothing needs to be refreshed here when they
 * change.
 */
using System.Globalization;
using Ember.Drawing;
using Ember.Scene;
using Game.Main.Ui;

namespace Game.Main.Screens;

/// <summary>The title: name, how to play, the Play button and the scores.</summary>
internal sealed class TitleScreen(GameSession session) : Script, IClickLayer
{
    private readonly Button _play = new((Theme.StageWidth / 2) - 110, 368, 220, 58, "PLAY", ButtonStyle.Accent) { TextSize = 30 };

    public bool HandleClick(Vec2 point)
    {
        // Answering false leaves the click unused, both for an open panel and for a miss.
        if (session.Panel != PanelKind.None || !_play.Hit(point))
        {
            return false;
        }

        session.StartRound();
        return true;
    }

    protected override void OnStart() => session.AddLayer(this);

    protected override void OnDestroy() => session.RemoveLayer(this);

    protected override void OnUpdate()
    {
        // Space or Enter plays too.
        if (session.Panel == PanelKind.None && (Engine.Input.KeyPressed(32) || Engine.Input.KeyPressed(257)))
        {
            session.StartRound();
        }
    }

    protected override void OnDraw(ICanvas canvas)
    {
        var stage = session.Stage.Bind(canvas);
        var t = (float)session.Now;
        // Drawn first so the title, legend and button lie over the drifting stars.
        DrawDriftingStars(stage, t);

        const float mid = Theme.StageWidth / 2f;
        var title = "STAR CATCH";
        var size = 70;
        // The measured width places the two stars 42 units beyond the ends of the title, so they
        // follow a change of text or size.
        var width = stage.MeasureText(title, size);
        Shapes.Star(stage, mid - (width / 2) - 42, 150, 24, t * 0.8f, Theme.StarPlain, Theme.StarCore);
        Shapes.Star(stage, mid + (width / 2) + 42, 150, 24, -t * 0.8f, Theme.StarGold, Theme.StarCore);
        Shapes.ShadowText(stage, title, mid - (width / 2), 118, size, Theme.Text);
        Shapes.CenteredText(stage, "Click the falling stars before they reach the ground.", mid, 208, 20, Theme.TextDim);

        DrawLegend(stage, mid, 278, t);
        _play.Draw(stage, session.Pointer);

        var best = session.Scores.Best.ToString(CultureInfo.InvariantCulture);
        // Last is left out of the line while it holds no value.
        var scores = session.Scores.Last is int last ? $"Best {best}     Last {last.ToString(CultureInfo.InvariantCulture)}" : $"Best {best}";
        Shapes.CenteredText(stage, scores, mid, 448, 20, Theme.Text);
        if (session.Shop.ExtraLives > 0)
        {
            Shapes.CenteredText(stage, $"+{session.Shop.ExtraLives} extra life ready for the next round", mid, 478, 20, Theme.Heart);
        }
    }

    /// <summary>
    /// The point values and combo limit are typed in as text, not read from the round's rules, so a
    /// rule change must be repeated here.
    /// </summary>
    private static void DrawLegend(ICanvas stage, float mid, float y, float t)
    {
        Shapes.Panel(stage, mid - 300, y - 26, 600, 56, Theme.Fade(Theme.Panel, 0.7), Theme.Fade(Theme.PanelLine, 0.5), 1);
        Shapes.Star(stage, mid - 262, y + 2, 15, t, Theme.StarPlain, Theme.StarCore, 0.6f);
        stage.Text("10 points", mid - 238, y - 8, 20, Theme.Text);
        Shapes.Star(stage, mid - 82, y + 2, 12, t * 1.4f, Theme.StarGold, Theme.StarCore, 0.6f);
        stage.Text("50 + coin", mid - 62, y - 8, 20, Theme.Text);
        Shapes.Heart(stage, mid + 88, y + 1, 11, Theme.Heart);
        stage.Text("+1 life", mid + 108, y - 8, 20, Theme.Text);
        stage.Text("x5 combo", mid + 200, y - 8, 20, Theme.Accent);
    }

    private static void DrawDriftingStars(ICanvas stage, float t)
    {
        for (var i = 0; i < 9; i++)
        {
            var span = Theme.Ground - Theme.BarHeight + 80f;
            // Each star falls at its own speed, 28 units a second for the first and 76 for the
            // ninth. The remainder wraps y from 40 below the ground line back to 40 above the
            // bar's lower edge; at t = 0 star 1 is 131 units into that span.
            var y = Theme.BarHeight - 40 + (((t * (28 + (i * 6))) + (i * 131)) % span);
            // Columns are 103 units apart, and each star sways up to 18 to either side.
            var x = 60 + (i * 103) + (18 * MathF.Sin((t * 0.9f) + i));
            Shapes.Star(stage, x, y, 7 + (i % 3 * 3), (t * 0.5f) + i, Theme.Fade(Theme.Mix(Theme.StarCore, i % 4 == 0 ? Theme.StarGold : Theme.StarPlain, 0.35), 0.28), Theme.Fade(Theme.StarCore, 0.3), 0);
        }
    }
}
