using Game.Launcher;
using Launchpad.App;

namespace Launchpad.DevHost;

/// <summary>The development composition: the backend on the launcher's loopback address, then the player, in one process.</summary>
internal static class DevHostProgram
{
    /// <summary>Starts the backend (publishing the demo game into an empty one) and runs the player until its window closes.</summary>
    /// <param name="args">The player's window switches, passed on unchanged.</param>
    public static async Task<int> RunAsync(string[] args)
    {
        var address = BackendAddress.OfBuild();
        if (address is null)
        {
            Log($"The launcher talks to {LauncherBuildSettings.PlatformServer}; no backend is started.");
            return PlayerProgram.Run(args);
        }

        await using var backend = await EmbeddedBackend.StartAsync(address, PlayerBuild.BuildType(), PlayerBuild.AppVersion, ShippedDemoGame.OfThisHost, Log);
        return PlayerProgram.Run(args);
    }

    private static void Log(string line) => Console.WriteLine("[DevHost] " + line);
}
