using System.Text.Json;
using Launchpad.DevServer;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Releases;
using Microsoft.Extensions.Logging;
using Launchpad.Contract;

namespace Launchpad.Start.Benchmarks;

/// <summary>The development backend, running in this process before any start is measured, with the demo game published and every answer served once.</summary>
internal sealed class WarmBackend : IAsyncDisposable
{
    private readonly DevBackend _backend;

    private WarmBackend(DevBackend backend, string core, string main)
    {
        _backend = backend;
        CoreHash = core;
        MainHash = main;
    }

    /// <summary>The hash of the published "Game.Core".</summary>
    public string CoreHash { get; }

    /// <summary>The hash of the published "Game.Main".</summary>
    public string MainHash { get; }

    /// <summary>Starts the backend on the player's address with its data in <paramref name="data"/>, publishes the demo game and warms it.</summary>
    public static async Task<WarmBackend> StartAsync(PlayerBuild player, string demoGame, string data)
    {
        DevBackend backend;
        try
        {
            backend = await DevBackend.StartAsync(new DevBackendOptions
            {
                Address = player.BackendAddress,
                DataFolder = data,
                ConfigureLogging = logging => logging.ClearProviders(),
            });
        }
        catch (IOException ex)
        {
            throw new InvalidOperationException($"The backend cannot listen on {player.BackendAddress} ({ex.Message}); stop whatever listens there and run again.", ex);
        }

        var result = backend.Publish(new PublishRequest
        {
            BuildType = player.BuildType,
            AppVersion = Release.AnyVersion,
            CoreAssembly = Path.Combine(demoGame, "Game.Core.dll"),
            MainAssembly = Path.Combine(demoGame, "Game.Main.dll"),
            Metadata = Path.Combine(player.Folder, "StreamingAssets", ContentFiles.MetadataBundle),
            Manifest = "demo",
        });

        var warm = new WarmBackend(backend, result.Core.Hash, result.Main.Hash);
        await warm.WarmAsync(player);
        return warm;
    }

    public ValueTask DisposeAsync() => _backend.DisposeAsync();

    // A warm server has answered each kind of request before; the player's own first request stays cold on its side.
    private async Task WarmAsync(PlayerBuild player)
    {
        using var http = new HttpClient();
        for (var i = 0; i < 5; i++)
        {
            using var answer = await http.PostAsync(
                player.BackendAddress + VersionQuery.Path,
                VersionQuery.Form(player.BuildType, "1.0.0"));
            using var version = JsonDocument.Parse(await answer.EnsureSuccessStatusCode().Content.ReadAsStringAsync());
            _ = version.RootElement.GetProperty(VersionAnswerKeys.AsmCore).GetString();
            foreach (var (name, hash) in new[] { ("Game.Core", CoreHash), ("Game.Main", MainHash) })
            {
                (await http.GetAsync(player.BackendAddress + ContentFiles.ContentPath(name, hash))).EnsureSuccessStatusCode().Dispose();
            }
        }
    }
}
