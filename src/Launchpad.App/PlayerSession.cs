using Ember;

namespace Launchpad.App;

/// <summary>One run of the player: its engine, from the start-up scene until its window closes.</summary>
public sealed class PlayerSession
{
    internal PlayerSession(Engine engine, int number)
    {
        Engine = engine;
        Number = number;
    }

    /// <summary>The engine of this run.</summary>
    public Engine Engine { get; }

    /// <summary>1 for the first run of the process, 2 after the first restart, and so on.</summary>
    public int Number { get; }

    /// <summary>Whether <see cref="Restart"/> was called.</summary>
    public bool RestartRequested { get; private set; }

    /// <summary>Ends this run at the end of the frame and starts the player again with a fresh engine.</summary>
    /// <remarks>Main thread only.</remarks>
    public void Restart()
    {
        RestartRequested = true;
        Engine.App.RequestQuitNow();
    }
}
