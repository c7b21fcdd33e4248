using Launchpad.DevServer;
using Launchpad.DevServer.Hosting;
using Launchpad.Publishing.Signing;
using Launchpad.Publishing.Storage;
using Microsoft.Extensions.Logging;
using Launchpad.Contract;

namespace Launchpad.DevHost;

/// <summary>The development backend inside the development host, with the demo game published on it when it has none.</summary>
/// <remarks>
/// Only for builds whose launcher talks to one loopback address. The data folder has its own root, release and
/// freshness keys: the host publishes with the release key, the backend answers fresh with the freshness key, and the
/// player takes only answers the root stands behind. When something else already listens on the address, it is used
/// only if its answer to a nonce of the host's own holds under that root (a backend of the same data folder, started
/// by hand, say); anything else could decide which code the player runs, so the host names what holds the port and stops.
/// </remarks>
internal static class EmbeddedBackend
{
    /// <summary>Starts the backend on <paramref name="address"/> and publishes the demo game if it has no release of the build type.</summary>
    /// <returns>The running backend (none when a trusted one holds the address already) and the root key its answers hold under.</returns>
    /// <exception cref="AddressTakenException">Something whose answers do not hold under the data folder's root key holds the address.</exception>
    public static async Task<HostedBackend> StartAsync(string address, int buildType, string appVersion, ShippedDemoGame demo, Action<string> log, string? dataFolder = null)
    {
        var folder = dataFolder ?? BackendFolder.DefaultPath;
        var keys = DevelopmentKeys.Ensure(folder, DateTimeOffset.UtcNow);
        DevBackend backend;
        try
        {
            backend = await DevBackend.StartAsync(new DevBackendOptions
            {
                Address = address,
                DataFolder = dataFolder,
                FreshnessKeyFile = keys.FreshnessKey,
                FreshnessCertificateFile = keys.FreshnessCertificate,
                ConfigureLogging = logging => logging.ClearProviders(),
            });
        }
        catch (IOException ex) when (DevBackend.IsAddressInUse(ex))
        {
            var uri = new Uri(address);
            var check = await ExistingBackend.CheckAsync(uri, keys.RootPublicKey, buildType, appVersion);
            if (!check.Trusted)
            {
                throw new AddressTakenException(
                    $"{address} is taken by {PortOwner.Describe(uri.Port)}, which is not a backend of this data folder: {check.Finding.TrimEnd('.')}. "
                    + $"Stop it, or start it with --data {keys.Folder}; the player does not run code from a stranger.");
            }

            log($"{address} is taken by a backend of this data folder ({check.Finding}); the player uses it, and nothing is published.");
            return new HostedBackend(null, keys.RootPublicKey);
        }

        log($"Development backend on {backend.Address}, data in {backend.Folder.Path}");
        _ = WarmAsync(backend.Address, buildType, appVersion);
        try
        {
            using var signer = ReleaseSigner.FromFiles(keys.ReleaseKey, keys.ReleaseCertificate, DateTimeOffset.UtcNow);
            backend.Releases.Signer = signer;
            try
            {
                PublishIfEmpty(backend, buildType, appVersion, demo, log);
            }
            finally
            {
                backend.Releases.Signer = null;
            }
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }

        return new HostedBackend(backend, keys.RootPublicKey);
    }

    /// <summary>Sends the backend one version query, so that the player's first one finds it warm.</summary>
    /// <remarks>
    /// Not waited for: it runs while the player is composed and its window opens, and a player's question that comes
    /// while it is still under way waits no longer than it would have anyway. Its failure is the player's to meet.
    /// </remarks>
    private static async Task WarmAsync(Uri address, int buildType, string appVersion)
    {
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
            using var form = VersionQuery.Form(buildType, appVersion);
            using var answer = await http.PostAsync(new Uri(address, VersionQuery.Path), form);
        }
        catch (HttpRequestException)
        {
        }
    }

    /// <summary>Publishes the demo game when the backend has no release of <paramref name="buildType"/> at all; else says what is current.</summary>
    /// <remarks>Releases published by hand are never replaced: after the first start, what is current is the developer's choice.</remarks>
    /// <remarks>A current release without a statement (published by hand without the release key) is signed with the backend's store's signer, when it has one.</remarks>
    public static void PublishIfEmpty(DevBackend backend, int buildType, string appVersion, ShippedDemoGame demo, Action<string> log)
    {
        if (backend.Releases.List(buildType).Count == 0)
        {
            var result = backend.Publish(demo.Request(buildType));
            log($"Published the demo game as release {result.Release.Id} for build type {buildType}: Game.Core {result.Core.Hash[..12]}…, Game.Main {result.Main.Hash[..12]}…");
            return;
        }

        var again = $"publish the shipped demo game again: {demo.PublishCommand(backend.Folder.Path, buildType)}";
        var current = backend.Releases.FindCurrent(buildType, appVersion);
        if (current is null)
        {
            log($"No release is current for build type {buildType}, version {appVersion}, so the game will not start; to {again}");
            return;
        }

        if (current.Signed is null && backend.Releases.Signer is not null)
        {
            current = backend.Releases.Activate(current.Id);
            log($"Release {current.Id} had no release statement; it is signed now with this data folder's release key.");
        }

        // A rebuilt player ships a new metadata bundle; a release that names the old one makes every start fail.
        var shippedMetadata = demo.MetadataHash(backend.Folder.Path);
        var then = current.Info.AsmMetas == shippedMetadata
            ? $"To {again}"
            : $"It names another metadata bundle than this build ships, so the start will fail; to {again}";
        log($"Release {current.Id} (version {current.AppVersion}, Game.Main {current.Info.AsmMain[..12]}…) is current for build type {buildType}; it is left alone. {then}");
    }
}

/// <summary>The backend the host runs (null when a trusted one held the address already) and the root public key its answers hold under.</summary>
internal sealed record HostedBackend(DevBackend? Backend, string RootKey) : IAsyncDisposable
{
    public ValueTask DisposeAsync() => Backend?.DisposeAsync() ?? ValueTask.CompletedTask;
}

/// <summary>The backend's address is held by something the host does not trust.</summary>
internal sealed class AddressTakenException(string message) : Exception(message);
