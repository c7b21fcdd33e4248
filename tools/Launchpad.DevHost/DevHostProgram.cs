using Ember.Desktop;
using Game.Launcher;
using Launchpad.App;
using Ember.Storage;
using Launchpad.Publishing.Storage;
using Zelk.SimulatedHost;

namespace Launchpad.DevHost;

/// <summary>The development composition: the backend on the launcher's loopback address, then the player, in one process.</summary>
internal static class DevHostProgram
{
    internal const string Command = "dotnet run --project tools/Launchpad.DevHost";

    internal static string Usage => $"""
        Launchpad development host: the development backend and the player in one process.

        Usage: {Command} [-- SWITCHES]

        {WindowOptions.SwitchesHelp}
        {DeviceSettings.SwitchesHelp}
          --version             print the host's version
          --help                print this text

        This build talks to {PlayerProgram.ServersText}; the simulated device draws the SDKs' sheets
        ("interactive") unless --sdk says otherwise.
        Exit codes: 0 done, 1 the start failed, no display, or the address is taken by a stranger, 2 a wrong switch.
        """;

    /// <summary>Starts the backend (publishing the demo game into an empty one) and runs the player until its window closes.</summary>
    /// <remarks>While it runs, a new current release on the backend restarts the player with the new game code.</remarks>
    /// <param name="args">The player's window switches, passed on unchanged.</param>
    public static Task<int> RunAsync(string[] args) => RunAsync(args, Console.Out, Console.Error);

    /// <summary>As <see cref="RunAsync(string[])"/>, with the writers that usage and switch errors go to.</summary>
    internal static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        // Checked before the backend starts: a mistyped switch should cost a line, not a publish and a stack trace.
        if (PlayerProgram.CheckSwitches(args, output, error, Usage, "DevHost", Command + " --") is int exit)
        {
            return exit;
        }

        var address = BackendAddress.OfBuild();
        if (address is null)
        {
            Log($"The launcher talks to {LauncherBuildSettings.PlatformServer}; no backend is started.");
            return PlayerProgram.Run(args, new PlayerOptions { DefaultDeviceMode = DeviceMode.Interactive });
        }

        var buildType = PlayerBuild.BuildType();
        HostedBackend backend;
        try
        {
            backend = await EmbeddedBackend.StartAsync(address, buildType, PlayerBuild.AppVersion, ShippedDemoGame.OfThisHost, Log);
        }
        catch (AddressTakenException ex)
        {
            Console.Error.WriteLine("[DevHost] " + ex.Message);
            return 1;
        }

        await using (backend)
        using (var signal = new ReleaseSignal(ReleaseSignalPath(backend)))
        {
            // Each session has an engine of its own; the bridges and the metadata registry start afresh with it. The
            // game's hand-over store is the one thing that goes from one session to the next.
            return PlayerProgram.Run(args, new PlayerOptions
            {
                Launcher = LauncherOptions.Build with { RootKey = backend.RootKey },
                DefaultDeviceMode = DeviceMode.Interactive,
                HandOver = new HandOverStore(),
                Prepare = session => signal.Changed = WatchReleases(session, address, buildType).Nudge,
            });
        }
    }

    /// <summary>Restarts the player, in this process, whenever the platform server names another current release.</summary>
    internal static ReleaseWatch WatchReleases(PlayerSession session, string platformServer, int buildType) =>
        session.Engine.World.Create("DevHost.ReleaseWatch", persistent: true)
            .Attach(new ReleaseWatch(platformServer, buildType, PlayerBuild.AppVersion, session.Restart));

    /// <summary>The change mark of the data folder the backend serves: the host's own backend's, else the default folder's.</summary>
    internal static string ReleaseSignalPath(HostedBackend backend) =>
        (backend.Backend?.Folder ?? new BackendFolder(BackendFolder.DefaultPath)).ReleasesChanged;

    private static void Log(string line) => Console.WriteLine("[DevHost] " + line);
}
