using Ember.Drawing;
using Ember.Scene;

namespace Launchpad.App;

/// <summary>A few shapes and the frame counter, drawn so a user can see the window host work.</summary>
internal sealed class ShowcaseScene : Script
{
    protected override void OnDraw(ICanvas canvas)
    {
        canvas.Clear(Color.Night);
        canvas.FillRect(60, 60, 220, 140, Color.Red);
        canvas.FillCircle(480, 130, 70, Color.Blue);
        canvas.Line(60, 260, 700, 260, 4, Color.Yellow);
        var t = (float)Engine.Clock.Time;
        canvas.FillCircle(380 + (MathF.Sin(t * 2) * 300), 330, 20, Color.Green);
        canvas.Text($"frame {Engine.Clock.FrameCount}", 60, 400, 28, Color.White);
    }
}
