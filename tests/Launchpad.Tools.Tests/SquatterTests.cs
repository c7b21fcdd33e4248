using Launchpad.DevServer;
using Launchpad.DevServer.Hosting;
using Launchpad.Publishing.Signing;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>Whoever holds the backend's address first is used only if it signs with the data folder's key.</summary>
public sealed class SquatterTests
{
    [Fact]
    public async Task A_process_that_took_the_port_and_answers_unsigned_is_a_stranger_and_is_named()
    {
        using var sandbox = new TempSandbox("squat-");
        using var key = SigningKeys.LoadOrCreate(SigningKeys.DataFolderKeyPath(sandbox.PathOf("data")));
        await using var squatter = await FakeBackend.StartAsync();
        squatter.VersionAnswer = """{"serverVersion":"6.6.6","manifest":"","url":"","wss":"","resVersion":0,"platform":0,"isAuditing":0,"asmCore":"x","asmMain":"y","asmMetas":"z"}""";
        var address = new Uri(squatter.BaseAddress);

        var check = await ExistingBackend.CheckAsync(address, key.PublicKey, 1, "1.2.0");

        Assert.False(check.Trusted);
        Assert.Contains("is not signed", check.Finding, StringComparison.Ordinal);
        Assert.StartsWith($"process {Environment.ProcessId} (", PortOwner.Describe(address.Port), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_backend_of_the_same_data_folder_key_is_trusted_one_of_another_key_is_not()
    {
        using var sandbox = new TempSandbox("squat-");
        using var ours = SigningKeys.LoadOrCreate(SigningKeys.DataFolderKeyPath(sandbox.PathOf("ours")));
        SigningKeys.LoadOrCreate(SigningKeys.DataFolderKeyPath(sandbox.PathOf("theirs"))).Dispose();
        await using var same = await StartAsync(sandbox, "ours");
        await using var other = await StartAsync(sandbox, "theirs");

        var trusted = await ExistingBackend.CheckAsync(same.Address, ours.PublicKey, 1, "1.2.0");
        var stranger = await ExistingBackend.CheckAsync(other.Address, ours.PublicKey, 1, "1.2.0");

        Assert.True(trusted.Trusted, trusted.Finding);
        Assert.Equal(ours.PublicKey, same.PublicKey);
        Assert.False(stranger.Trusted);
        Assert.Contains("signature does not hold", stranger.Finding, StringComparison.Ordinal);
        await Assert.ThrowsAnyAsync<IOException>(() => DevBackend.StartAsync(new DevBackendOptions { Address = same.Address.GetLeftPart(UriPartial.Authority), DataFolder = sandbox.PathOf("ours") }));
    }

    [Fact]
    public async Task A_backend_without_a_release_for_the_build_or_not_answering_is_a_stranger()
    {
        using var sandbox = new TempSandbox("squat-");
        using var ours = SigningKeys.LoadOrCreate(SigningKeys.DataFolderKeyPath(sandbox.PathOf("ours")));
        await using var empty = await DevBackend.StartAsync(new DevBackendOptions { Address = "http://127.0.0.1:0", DataFolder = sandbox.PathOf("ours") });
        var address = empty.Address;

        Assert.Equal("it answers a version query with HTTP 404", (await ExistingBackend.CheckAsync(address, ours.PublicKey, 1, "1.2.0")).Finding);
        await empty.DisposeAsync();
        Assert.StartsWith("it does not answer a version query", (await ExistingBackend.CheckAsync(address, ours.PublicKey, 1, "1.2.0")).Finding, StringComparison.Ordinal);
    }

    private static async Task<DevBackend> StartAsync(TempSandbox sandbox, string folder)
    {
        var backend = await DevBackend.StartAsync(new DevBackendOptions { Address = "http://127.0.0.1:0", DataFolder = sandbox.PathOf(folder) });
        var files = new GameFiles(sandbox, folder + "-build");
        Cli.Ok(files.PublishArgs(backend.Folder.Path));
        return backend;
    }
}
