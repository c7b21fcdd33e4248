using System.Net.Sockets;
using Launchpad.DevServer;
using Launchpad.Publishing.Packing;
using Microsoft.Extensions.Logging;

namespace Launchpad.DevHost;

/// <summary>The development backend inside the development host, with the demo game published on it when it has none.</summary>
/// <remarks>
/// Only for builds whose launcher talks to one loopback address. When something else already listens there (a
/// backend started by hand, say), that one is used and nothing is published.
/// </remarks>
internal static class EmbeddedBackend
{
    /// <summary>Starts the backend on <paramref name="address"/> and publishes the demo game if it has no release of the build type.</summary>
    /// <returns>The running backend, or null when the address is taken.</returns>
    public static async Task<DevBackend?> StartAsync(string address, int buildType, string appVersion, ShippedDemoGame demo, Action<string> log, string? dataFolder = null)
    {
        DevBackend backend;
        try
        {
            backend = await DevBackend.StartAsync(new DevBackendOptions
            {
                Address = address,
                DataFolder = dataFolder,
                ConfigureLogging = logging => logging.ClearProviders(),
            });
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || ex.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
        {
            log($"{address} is taken; the launcher will use whatever backend listens there.");
            return null;
        }

        log($"Development backend on {backend.Address}, data in {backend.Folder.Path}");
        try
        {
            PublishIfEmpty(backend, buildType, appVersion, demo, log);
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }

        return backend;
    }

    /// <summary>Publishes the demo game when the backend has no release of <paramref name="buildType"/> at all; else says what is current.</summary>
    /// <remarks>Releases published by hand are never replaced: after the first start, what is current is the developer's choice.</remarks>
    public static void PublishIfEmpty(DevBackend backend, int buildType, string appVersion, ShippedDemoGame demo, Action<string> log)
    {
        if (backend.Releases.List(buildType).Count == 0)
        {
            var result = backend.Publish(demo.Request(buildType));
            log($"Published the demo game as release {result.Release.Id} for build type {buildType}: Game.Core {result.Core.Hash[..12]}…, Game.Main {result.Main.Hash[..12]}…");
            return;
        }

        var again = $"to publish the shipped demo game again: {demo.PublishCommand(backend.Folder.Path, buildType)}";
        var current = backend.Releases.FindCurrent(buildType, appVersion);
        if (current is null)
        {
            log($"No release is current for build type {buildType}, version {appVersion}, so the game will not start; {again}");
            return;
        }

        // A rebuilt player ships a new metadata bundle; a release that names the old one makes every start fail.
        var shippedMetadata = Packager.Hash(File.ReadAllBytes(demo.Metadata));
        var stale = current.Info.AsmMetas == shippedMetadata ? "" : " It names another metadata bundle than this build ships, so the start will fail;";
        log($"Release {current.Id} (version {current.AppVersion}, Game.Main {current.Info.AsmMain[..12]}…) is current for build type {buildType}; it is left alone.{stale} {again}");
    }
}
