/*
 * Starts embedded backends on loopback addresses and checks which key they sign with and what
 * happens when the address is already taken. Each test has its own sandbox, so no key or release
 * carries over. A first backend listens on port 0, and the address it really got is handed to a
 * second start to force the collision. The holder is either a backend of the same data folder or a
 * separate server process started without a signing key.
 */
using System.Reflection;
using Launchpad.DevServer;
using Launchpad.Publishing.Signing;
using Launchpad.TestSupport;

namespace Launchpad.DevHost.Tests;

/// <summary>The host signs with its data folder's key, and takes over an address only from a backend that holds that key.</summary>
public sealed class SquatterTests
{
    /// <summary>
    /// The folder comes from assembly metadata; Single throws unless exactly one attribute has the
    /// key DevServerFolder.
    /// </summary>
    private static readonly string s_devServer = Path.Combine(
        typeof(SquatterTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DevServerFolder").Value!,
        "Launchpad.DevServer.dll");

    [Fact]
    public async Task A_fresh_host_makes_a_key_for_its_data_folder_and_its_backend_signs_with_it()
    {
        using var sandbox = new TempSandbox("devhost-");
        var data = sandbox.PathOf("data");
        var lines = new List<string>();

        await using var hosted = await EmbeddedBackend.StartAsync("http://127.0.0.1:0", 1, "1.0.0", BackendWithDemo.Demo, lines.Add, data);

        Assert.NotNull(hosted.Backend);
        Assert.Equal(hosted.PublicKey, hosted.Backend.PublicKey);
        Assert.True(File.Exists(Path.Combine(data, SigningKeys.DataFolderKeyFileName)));
        // The key belongs in the data folder itself; the search covers every subfolder of the
        // content folder.
        Assert.False(Directory.EnumerateFiles(hosted.Backend.Folder.ContentFolder, "*.pem", SearchOption.AllDirectories).Any());
        // Asks the running backend at its address, so this tests the signed answer and not just
        // two equal properties.
        var check = await DevServer.Hosting.ExistingBackend.CheckAsync(hosted.Backend.Address, hosted.PublicKey, 1, "1.0.0");
        Assert.True(check.Trusted, check.Finding);

        // The next start of the same data folder keeps the key.
        using var again = SigningKeys.LoadOrCreate(SigningKeys.DataFolderKeyPath(data));
        // LoadOrCreate would make a different key if the first start had saved none, so equality
        // proves that the file was read back.
        Assert.Equal(hosted.PublicKey, again.PublicKey);
    }

    [Fact]
    public async Task A_backend_of_the_same_data_folder_on_the_address_is_used_and_nothing_is_published()
    {
        using var sandbox = new TempSandbox("devhost-");
        var data = sandbox.PathOf("data");
        var lines = new List<string>();
        await using var first = await EmbeddedBackend.StartAsync("http://127.0.0.1:0", 1, "1.0.0", BackendWithDemo.Demo, lines.Add, data);
        // Keeps scheme, host and the port really given, without a trailing slash, as the message
        // below begins with it.
        var address = first.Backend!.Address.GetLeftPart(UriPartial.Authority);

        await using var second = await EmbeddedBackend.StartAsync(address, 1, "1.0.0", BackendWithDemo.Demo, lines.Add, data);

        // No backend of its own was started, yet PublicKey is still set.
        Assert.Null(second.Backend);
        Assert.Equal(first.PublicKey, second.PublicKey);
        Assert.Equal($"{address} is taken by a backend that it signs its version answers with this data folder's key; the player uses it, and nothing is published.", lines[^1]);
        // The one release dates from the first start.
        Assert.Single(first.Backend.Releases.List());
    }

    [Fact]
    public async Task A_stranger_process_holding_the_address_is_named_and_refused()
    {
        using var sandbox = new TempSandbox("devhost-");
        var strangerData = sandbox.PathOf("stranger");
        // The stranger serves the very demo game, unsigned: only the key tells it from ours.
        await using (var seed = await DevBackend.StartAsync(new DevBackendOptions { Address = "http://127.0.0.1:0", DataFolder = strangerData }))
        {
            EmbeddedBackend.PublishIfEmpty(seed, 1, "1.0.0", BackendWithDemo.Demo, _ => { });
        }

        await using var stranger = await DevServerProcess.StartAsync(s_devServer, ["--address", "http://127.0.0.1:0", "--data", strangerData]);
        var address = stranger.Address;
        var ours = sandbox.PathOf("ours");
        var refused = await Assert.ThrowsAsync<AddressTakenException>(() =>
            EmbeddedBackend.StartAsync(address, 1, "1.0.0", BackendWithDemo.Demo, _ => { }, ours));

        Assert.StartsWith($"{address} is taken by process {stranger.Process.Id} (", refused.Message, StringComparison.Ordinal);
        // The server runs under the dotnet host, so the process name alone would not tell which
        // program it is.
        Assert.Contains("Launchpad.DevServer.dll", refused.Message, StringComparison.Ordinal);
        Assert.Contains("which is not a backend of this data folder: The version answer is not signed", refused.Message, StringComparison.Ordinal);
        Assert.EndsWith($"Stop it, or start it with --signing-key {SigningKeys.DataFolderKeyPath(ours)}; the player does not run code from a stranger.", refused.Message, StringComparison.Ordinal);
    }
}
