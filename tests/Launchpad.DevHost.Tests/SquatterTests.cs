/*
 * Starts the host's embedded backend against real listeners on loopback addresses and checks when
 * it serves, steps aside or refuses. EmbeddedBackend.StartAsync takes an address and a data
 * folder, and the folder's root key decides the outcome. A free address gives a backend of its
 * own, an address held under the same root gives a result with a null Backend, and any other
 * holder raises AddressTakenException. Each test has its own sandbox, so keys and releases are
 * shared only where two starts name the same data folder.
 */
using System.Reflection;
using Launchpad.Contract;
using Launchpad.DevServer;
using Launchpad.Publishing.Signing;
using Launchpad.TestSupport;
using Launchpad.Trust;

namespace Launchpad.DevHost.Tests;

/// <summary>The host's data folder has its own root; the host takes over an address only from a backend whose fresh answer holds under it.</summary>
public sealed class SquatterTests
{
    /// <summary>
    /// The folder comes from assembly metadata set at build time. Single throws when the key is
    /// missing or doubled, so a broken build setup fails here and not as a process that won't
    /// start.
    /// </summary>
    private static readonly string s_devServer = Path.Combine(
        typeof(SquatterTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DevServerFolder").Value!,
        "Launchpad.DevServer.dll");

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_fresh_host_makes_its_own_keys_owner_only_beside_the_content_folder_and_its_backend_answers_fresh()
    {
        using var sandbox = new TempSandbox("devhost-");
        var data = sandbox.PathOf("data");
        var lines = new List<string>();

        // Port 0 lets the system pick a free port, so the real address is known only from
        // hosted.Backend.Address.
        await using var hosted = await EmbeddedBackend.StartAsync("http://127.0.0.1:0", 1, "1.0.0", BackendWithDemo.Demo, lines.Add, data);

        Assert.NotNull(hosted.Backend);
        foreach (var key in new[] { DevelopmentKeys.RootFileName, DevelopmentKeys.ReleaseKeyFileName, DevelopmentKeys.FreshnessKeyFileName })
        {
            // The mode is compared for equality, not tested for flags: one extra bit for group or
            // others, such as 0644 in place of 0600, fails.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, key)));
        }

        // The content folder is searched with its subfolders, because a key file at any depth in
        // it would lie among the published content.
        Assert.False(Directory.EnumerateFiles(hosted.Backend.Folder.ContentFolder, "*.pem", SearchOption.AllDirectories).Any());
        Assert.NotNull(hosted.Backend.Releases.FindCurrent(1, "1.0.0")!.Signed);
        // Asks the running backend over HTTP and judges its answer under the root key the host
        // reported. Finding serves as the failure message.
        var check = await DevServer.Hosting.ExistingBackend.CheckAsync(hosted.Backend.Address, hosted.RootKey, 1, "1.0.0");
        Assert.True(check.Trusted, check.Finding);

        // The next start of the same data folder keeps the root.
        Assert.Equal(hosted.RootKey, DevelopmentKeys.Ensure(data, DateTimeOffset.UtcNow).RootPublicKey);
    }

    [Fact]
    public async Task A_backend_of_the_same_data_folder_on_the_address_is_used_and_nothing_is_published()
    {
        using var sandbox = new TempSandbox("devhost-");
        var data = sandbox.PathOf("data");
        var lines = new List<string>();
        await using var first = await EmbeddedBackend.StartAsync("http://127.0.0.1:0", 1, "1.0.0", BackendWithDemo.Demo, lines.Add, data);
        // The authority part is scheme, host and port without a closing slash, the form in which
        // the message below repeats the address.
        var address = first.Backend!.Address.GetLeftPart(UriPartial.Authority);

        // The first backend must still be running here, since it is what holds the address.
        await using var second = await EmbeddedBackend.StartAsync(address, 1, "1.0.0", BackendWithDemo.Demo, lines.Add, data);

        // A null Backend means this start hosts nothing itself. The equal root key lets the player
        // judge the first backend's answers.
        Assert.Null(second.Backend);
        Assert.Equal(first.RootKey, second.RootKey);
        Assert.StartsWith($"{address} is taken by a backend of this data folder (its answer to a nonce of ours holds under this data folder's root key", lines[^1], StringComparison.Ordinal);
        Assert.EndsWith("the player uses it, and nothing is published.", lines[^1], StringComparison.Ordinal);
        // Both starts were given the same demo game, so a second publish would show as a second
        // release.
        Assert.Single(first.Backend.Releases.List());
    }

    [Fact]
    public async Task A_stranger_process_holding_the_address_is_named_and_refused()
    {
        using var sandbox = new TempSandbox("devhost-");
        var strangerData = sandbox.PathOf("stranger");

        // The stranger serves the very demo game, without a statement: only the keys tell it from ours.
        await using (var seed = await DevBackend.StartAsync(new DevBackendOptions { Address = "http://127.0.0.1:0", DataFolder = strangerData }))
        {
            // Publishing needs a running backend, so this one only fills the folder. It is
            // disposed at the end of the block, and the separate process below then serves the
            // release it left on disk.
            EmbeddedBackend.PublishIfEmpty(seed, 1, "1.0.0", BackendWithDemo.Demo, _ => { });
        }

        // A process of its own is needed so that the message can name an id and a command line
        // other than the test runner's.
        await using var stranger = await DevServerProcess.StartAsync(s_devServer, ["--address", "http://127.0.0.1:0", "--data", strangerData]);
        var address = stranger.Address;
        var ours = sandbox.PathOf("ours");
        var refused = await Assert.ThrowsAsync<AddressTakenException>(() =>
            EmbeddedBackend.StartAsync(address, 1, "1.0.0", BackendWithDemo.Demo, _ => { }, ours));

        Assert.StartsWith($"{address} is taken by process {stranger.Process.Id} (", refused.Message, StringComparison.Ordinal);
        Assert.Contains("Launchpad.DevServer.dll", refused.Message, StringComparison.Ordinal);
        Assert.Contains($"which is not a backend of this data folder: The version answer lacks the {TrustHeaders.ReleaseCertificate} header", refused.Message, StringComparison.Ordinal);
        Assert.EndsWith($"Stop it, or start it with --data {ours}; the player does not run code from a stranger.", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_process_replaying_an_answer_it_saved_from_the_development_backend_is_named_and_refused()
    {
        using var sandbox = new TempSandbox("devhost-");
        var data = sandbox.PathOf("data");
        byte[] body;
        List<KeyValuePair<string, string>> headers;
        await using (var hosted = await EmbeddedBackend.StartAsync("http://127.0.0.1:0", 1, "1.0.0", BackendWithDemo.Demo, _ => { }, data))
        {
            // What a local process saves: one whole answer to a query of its own, every signed header with it.
            using var http = new HttpClient();
            // Asked with a nonce made here. The saved answer's freshness signature is bound to
            // this nonce, which is why it can't satisfy a later question that carries another one.
            using var query = new HttpRequestMessage(HttpMethod.Post, new Uri(hosted.Backend!.Address, VersionQuery.Path)) { Content = VersionQuery.Form(1, "1.0.0") };
            query.Headers.Add(TrustHeaders.Nonce, TrustHeaders.NewNonce());
            using var saved = await http.SendAsync(query);
            saved.EnsureSuccessStatusCode();
            body = await saved.Content.ReadAsByteArrayAsync();
            // Content-Type is a content header and so isn't in this collection; the replay sets it
            // by hand. Single also demands that each signed header has exactly one value.
            headers = saved.Headers.Where(h => h.Key.StartsWith("X-Launchpad-", StringComparison.Ordinal)).Select(h => KeyValuePair.Create(h.Key, h.Value.Single())).ToList();
            Assert.Contains(headers, h => h.Key == TrustHeaders.Freshness);
        }

        // The hosted backend is gone by now, but its data folder keeps the keys. The replayed
        // certificate therefore belongs to the right root, and only freshness can give the replay
        // away.
        await using var squatter = await FakeBackend.StartAsync();
        squatter.Route(FakeBackend.VersionPath, async context =>
        {
            foreach (var (name, value) in headers)
            {
                context.Response.Headers[name] = value;
            }

            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(body);
        });

        var refused = await Assert.ThrowsAsync<AddressTakenException>(() =>
            EmbeddedBackend.StartAsync(squatter.BaseAddress, 1, "1.0.0", BackendWithDemo.Demo, _ => { }, data));

        // FakeBackend listens inside the test process, so the process named as holding the address
        // is this one.
        Assert.StartsWith($"{squatter.BaseAddress} is taken by process {Environment.ProcessId} (", refused.Message, StringComparison.Ordinal);
        Assert.Contains("which is not a backend of this data folder: The answer's freshness signature does not hold", refused.Message, StringComparison.Ordinal);
    }
}
