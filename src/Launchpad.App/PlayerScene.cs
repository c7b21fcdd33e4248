using Game.Launcher;
using Zelk.SimulatedHost;

namespace Launchpad.App;

/// <summary>One session's start-up scene, as <see cref="PlayerProgram.ComposeScene"/> set it up: the launcher, its screen and the simulated device.</summary>
public sealed class PlayerScene : IDisposable
{
    internal PlayerScene(PlayerSession session, GameLauncher? launcher, SimulatedDevice device, ReportGrace grace, IStartReports reports, LaunchFailure? earlyFailure)
    {
        Session = session;
        Launcher = launcher;
        Device = device;
        Grace = grace;
        Reports = reports;
        EarlyFailure = earlyFailure;
    }

    /// <summary>The session the scene belongs to.</summary>
    public PlayerSession Session { get; }

    /// <summary>The launcher of the scene; it starts with the engine's first frame. Null when the start failed before it could run (a data folder that cannot be made).</summary>
    public GameLauncher? Launcher { get; }

    /// <summary>The session's simulated device.</summary>
    public SimulatedDevice Device { get; }

    /// <summary>The process exit code after the session: 1 when its start failed, 0 otherwise.</summary>
    public int ExitCode => EarlyFailure is null && Launcher?.Failure is null ? 0 : 1;

    /// <summary>The one grace the session's reports get, shared by the failure screen's Quit and the shutdown.</summary>
    internal ReportGrace Grace { get; }

    /// <summary>The reports of the start.</summary>
    internal IStartReports Reports { get; }

    /// <summary>Why the start failed before the launcher could run, or null.</summary>
    internal LaunchFailure? EarlyFailure { get; }

    /// <summary>Removes the simulated device; the engine is the caller's to dispose, after this.</summary>
    public void Dispose() => Device.Dispose();
}
