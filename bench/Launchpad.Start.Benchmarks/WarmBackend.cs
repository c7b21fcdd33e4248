using System.Text.Json;
using Launchpad.DevServer;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Releases;
using Microsoft.Extensions.Logging;
using Launchpad.Contract;

namespace Launchpad.Start.Benchmarks;

/// <summary>One game the backend has published: its release and the hashes of its two packages.</summary>
internal sealed record PublishedGame(string Name, long Release, string CoreHash, string MainHash);

/// <summary>The development backend, running in this process before any start is measured, with the games published and every answer served once.</summary>
internal sealed class WarmBackend : IAsyncDisposable
{
    private readonly DevBackend _backend;
    private readonly PlayerBuild _player;

    private WarmBackend(DevBackend backend, PlayerBuild player, IReadOnlyList<PublishedGame> games)
    {
        _backend = backend;
        _player = player;
        Games = games;
    }

    /// <summary>The published games, the demo game first.</summary>
    public IReadOnlyList<PublishedGame> Games { get; }

    /// <summary>Starts the backend on <paramref name="address"/> (port 0 for a free one) with its data in <paramref name="data"/>; it has published nothing yet.</summary>
    public static async Task<DevBackend> ListenAsync(string address, string data)
    {
        try
        {
            return await DevBackend.StartAsync(new DevBackendOptions
            {
                Address = address,
                DataFolder = data,
                ConfigureLogging = logging => logging.ClearProviders(),
            });
        }
        catch (IOException ex)
        {
            throw new InvalidOperationException($"The backend cannot listen on {address} ({ex.Message}); stop whatever listens there and run again.", ex);
        }
    }

    /// <summary>
    /// Publishes on <paramref name="backend"/>, which the player talks to, the demo game (its "Game.Core" and "Game.Main"
    /// in <paramref name="demoGame"/>) and each of <paramref name="cores"/> (a name and another "Game.Core" beside the
    /// demo's "Game.Main"), and warms it.
    /// </summary>
    /// <remarks>The backend is disposed when this fails.</remarks>
    public static async Task<WarmBackend> PublishAsync(DevBackend backend, PlayerBuild player, string demoGame, params (string Name, string Core)[] cores)
    {
        try
        {
            return await PublishCoreAsync(backend, player, demoGame, cores);
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }
    }

    private static async Task<WarmBackend> PublishCoreAsync(DevBackend backend, PlayerBuild player, string demoGame, (string Name, string Core)[] cores)
    {
        var games = new List<PublishedGame>();
        foreach (var (name, core) in (IEnumerable<(string Name, string Core)>)[("demo game", Path.Combine(demoGame, "Game.Core.dll")), .. cores])
        {
            var result = backend.Publish(new PublishRequest
            {
                BuildType = player.BuildType,
                AppVersion = Release.AnyVersion,
                CoreAssembly = core,
                MainAssembly = Path.Combine(demoGame, "Game.Main.dll"),
                Metadata = Path.Combine(player.Folder, "StreamingAssets", ContentFiles.MetadataBundle),
                Manifest = "demo",
            });
            games.Add(new PublishedGame(name, result.Release.Id, result.Core.Hash, result.Main.Hash));
        }

        var warm = new WarmBackend(backend, player, games);
        foreach (var game in games)
        {
            await warm.UseAsync(game, rounds: 5);
        }

        await warm.UseAsync(games[0]);
        return warm;
    }

    /// <summary>Makes <paramref name="game"/> the current release and asks for it, so the next start finds the answer warm.</summary>
    public async Task UseAsync(PublishedGame game, int rounds = 1)
    {
        _backend.Releases.Activate(game.Release);
        using var http = new HttpClient();
        for (var i = 0; i < rounds; i++)
        {
            using var answer = await http.PostAsync(
                _player.BackendAddress + VersionQuery.Path,
                VersionQuery.Form(_player.BuildType, "1.0.0"));
            using var version = JsonDocument.Parse(await answer.EnsureSuccessStatusCode().Content.ReadAsStringAsync());
            if (version.RootElement.GetProperty(VersionAnswerKeys.AsmCore).GetString() != game.CoreHash)
            {
                throw new InvalidOperationException($"The backend does not answer with the {game.Name} after its release {game.Release} was made current.");
            }

            // A warm server has answered each kind of request before; the player's own first request stays cold on its side.
            if (rounds > 1)
            {
                foreach (var (name, hash) in new[] { ("Game.Core", game.CoreHash), ("Game.Main", game.MainHash) })
                {
                    (await http.GetAsync(_player.BackendAddress + ContentFiles.ContentPath(name, hash))).EnsureSuccessStatusCode().Dispose();
                }
            }
        }
    }

    public ValueTask DisposeAsync() => _backend.DisposeAsync();
}
