using Game.Launcher;

namespace Launchpad.App;

/// <summary>One session's start-up scene, as <see cref="PlayerProgram.ComposeScene"/> set it up: the launcher, its screen and the simulated device.</summary>
public sealed class PlayerScene : IDisposable
{
    private readonly IDisposable _device;

    internal PlayerScene(PlayerSession session, GameLauncher launcher, IDisposable device)
    {
        Session = session;
        Launcher = launcher;
        _device = device;
    }

    /// <summary>The session the scene belongs to.</summary>
    public PlayerSession Session { get; }

    /// <summary>The launcher of the scene; it starts with the engine's first frame.</summary>
    public GameLauncher Launcher { get; }

    /// <summary>Removes the simulated device; the engine is the caller's to dispose, after this.</summary>
    public void Dispose() => _device.Dispose();
}
