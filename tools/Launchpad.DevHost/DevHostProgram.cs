using Game.Launcher;
using Launchpad.App;

namespace Launchpad.DevHost;

/// <summary>The development composition: the backend on the launcher's loopback address, then the player, in one process.</summary>
internal static class DevHostProgram
{
    /// <summary>Starts the backend (publishing the demo game into an empty one) and runs the player until its window closes.</summary>
    /// <remarks>While it runs, a new current release on the backend restarts the player with the new game code.</remarks>
    /// <param name="args">The player's window switches, passed on unchanged.</param>
    public static async Task<int> RunAsync(string[] args)
    {
        var address = BackendAddress.OfBuild();
        if (address is null)
        {
            Log($"The launcher talks to {LauncherBuildSettings.PlatformServer}; no backend is started.");
            return PlayerProgram.Run(args);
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
        {
            // Each session has an engine of its own; the bridges and the metadata registry start afresh with it.
            return PlayerProgram.Run(args, new PlayerOptions
            {
                PublisherKey = backend.PublicKey,
                Prepare = session => WatchReleases(session, address, buildType),
            });
        }
    }

    /// <summary>Restarts the player, in this process, whenever the platform server names another current release.</summary>
    internal static ReleaseWatch WatchReleases(PlayerSession session, string platformServer, int buildType) =>
        session.Engine.World.Create("DevHost.ReleaseWatch", persistent: true)
            .Attach(new ReleaseWatch(platformServer, buildType, PlayerBuild.AppVersion, session.Restart));

    private static void Log(string line) => Console.WriteLine("[DevHost] " + line);
}
