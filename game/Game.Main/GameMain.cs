using Ember;

namespace Game.Main;

/// <summary>The entry point the launcher calls once the game's code is loaded.</summary>
public static class GameMain
{
    /// <summary>The name of the persistent entity that carries the game's session.</summary>
    internal const string SessionEntityName = "StarCatch";

    /// <summary>Starts Star Catch in the running engine: the session, its sky, and from the next frame the title.</summary>
    /// <remarks>Call on the engine's main thread. A second call while the game runs changes nothing.</remarks>
    public static void StartGame()
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("StartGame needs a running engine: create the engine (and its host) before starting the game.");
        if (engine.World.Find(SessionEntityName)?.Find<GameSession>() is not null)
        {
            engine.Log.Warning("Star Catch is already running; StartGame was called again and changed nothing.");
            return;
        }

        var entity = engine.World.Create(SessionEntityName, persistent: true);
        entity.Attach(new GameSession());
        engine.Log.Info("[StarCatch] started");
    }
}
