using Ember.Scene;
using Ember.Tasks;
using Ember.Web;
using Launchpad.Contract;

namespace Launchpad.DevHost;

/// <summary>Asks the platform server which release is current when told the releases changed, else four times a second of the engine clock, and calls back when it changes.</summary>
/// <remarks>
/// Development only: a shipped player never restarts by itself. It asks as the launcher does, so any change of the
/// answer (new packages, a rollback, another server version) counts; the first answer is the one the player started
/// with. When the server cannot be reached it asks again later. A backend that keeps its data on this machine says
/// when its releases change (<see cref="Nudge"/>), so a new release is asked for in the next frame; the questions on
/// the clock stay for a backend that says nothing, one in another process or on another machine.
/// </remarks>
internal sealed class ReleaseWatch(string platformServer, int buildType, string appVersion, Action onNewRelease) : Script
{
    private string? _known;
    private double _next;
    private bool _asking;
    private int _nudged;

    /// <summary>Seconds of the engine clock between two questions.</summary>
    /// <remarks>
    /// Short, because the wait for the next question is part of every edit's way to the screen; a question to the
    /// backend on this machine costs it one small database read.
    /// </remarks>
    public double Interval { get; init; } = 0.25;

    /// <summary>How many answers have come back.</summary>
    public int Answers { get; private set; }

    /// <summary>Makes the watch ask in the next frame; any thread. A nudge that comes while a question is out is kept for the one after it.</summary>
    public void Nudge()
    {
        Interlocked.Exchange(ref _nudged, 1);
        // A host that waits for work between frames runs the next one now.
        Engine.Queue.Wake();
    }

    protected override void OnUpdate()
    {
        if (_asking || (Interlocked.Exchange(ref _nudged, 0) == 0 && Engine.Clock.Time < _next))
        {
            return;
        }

        _asking = true;
        AskAsync().Forget();
    }

    private async Detached AskAsync()
    {
        try
        {
            using var request = Engine.Web.PostForm(platformServer + VersionQuery.Path, VersionQuery.Fields(buildType, appVersion));
            await request.SendAsync();
            var answer = request.Text;
            Answers++;
            if (_known is not null && answer != _known)
            {
                Engine.Log.Info("[DevHost] Another release is current; restarting the player.");
                onNewRelease();
            }

            _known = answer;
        }
        catch (WebRequestException)
        {
            // No release yet, or the backend is away for a moment: the next question will tell.
        }
        finally
        {
            _asking = false;
            _next = Engine.Clock.Time + Interval;
        }
    }
}
