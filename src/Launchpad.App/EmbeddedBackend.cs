using System.Net.Sockets;
using Ember.Logging;
using Launchpad.DevServer;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Releases;
using Microsoft.Extensions.Logging;

namespace Launchpad.App;

/// <summary>The development backend inside the application, with the demo game published on it.</summary>
/// <remarks>
/// Only for builds whose launcher talks to one loopback address. When something else already listens there (a
/// backend started by hand, say), that one is used and nothing is published.
/// </remarks>
internal static class EmbeddedBackend
{
    /// <summary>Starts the backend on the launcher's address and makes sure the shipped demo game is its current release.</summary>
    /// <returns>The running backend, or null when none is embedded.</returns>
    public static async Task<DevBackend?> StartAsync(EngineLog log, int buildType)
    {
        var address = BuildFacts.EmbeddedBackendAddress();
        if (address is null)
        {
            log.Info($"[App] The launcher talks to {BuildFacts.PlatformServer}; no backend is embedded.");
            return null;
        }

        DevBackend backend;
        try
        {
            backend = await DevBackend.StartAsync(new DevBackendOptions
            {
                Address = address,
                ConfigureLogging = logging => logging.ClearProviders(),
            });
        }
        catch (IOException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || ex.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
        {
            log.Warning($"[App] {address} is taken; the launcher will use whatever backend listens there.");
            return null;
        }

        log.Info($"[App] Development backend on {backend.Address}, data in {backend.Folder.Path}");
        PublishDemoGameIfStale(backend, buildType, log);
        return backend;
    }

    private static void PublishDemoGameIfStale(DevBackend backend, int buildType, EngineLog log)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "DemoGame");
        var request = new PublishRequest
        {
            BuildType = buildType,
            AppVersion = Release.AnyVersion,
            CoreAssembly = Path.Combine(shipped, "Game.Core.dll"),
            MainAssembly = Path.Combine(shipped, "Game.Main.dll"),
            Metadata = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "metadata.bytes"),
            Manifest = "demo",
        };

        var current = backend.Releases.FindCurrent(buildType, BuildFacts.AppVersion)?.Info;
        if (current is not null
            && current.AsmCore == Packager.PackCode(request.CoreAssembly).Hash
            && current.AsmMain == Packager.PackCode(request.MainAssembly).Hash
            && current.AsmMetas == Packager.Hash(File.ReadAllBytes(request.Metadata)))
        {
            return;
        }

        // A rebuilt application ships a new metadata bundle, whose hash the old release does not name.
        var result = backend.Publish(request);
        log.Info($"[App] Published the demo game as release {result.Release.Id} for build type {buildType}: Game.Core {result.Core.Hash[..12]}…, Game.Main {result.Main.Hash[..12]}…");
    }
}
