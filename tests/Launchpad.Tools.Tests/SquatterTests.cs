using Launchpad.DevServer;
using Launchpad.DevServer.Hosting;
using Launchpad.Publishing.Signing;
using Launchpad.TestSupport;
using Launchpad.Trust;

namespace Launchpad.Tools.Tests;

/// <summary>Whoever holds the backend's address first is used only if its answer to a nonce of ours holds under the data folder's root.</summary>
public sealed class SquatterTests
{
    [Fact]
    public async Task A_process_that_took_the_port_and_answers_without_a_statement_is_a_stranger_and_is_named()
    {
        using var sandbox = new TempSandbox("squat-");
        var keys = DevelopmentKeys.Ensure(sandbox.PathOf("data"), DateTimeOffset.UtcNow);
        await using var squatter = await FakeBackend.StartAsync();
        squatter.VersionAnswer = """{"serverVersion":"6.6.6","manifest":"","url":"","wss":"","resVersion":0,"platform":0,"isAuditing":0,"asmCore":"x","asmMain":"y","asmMetas":"z"}""";
        var address = new Uri(squatter.BaseAddress);

        var check = await ExistingBackend.CheckAsync(address, keys.RootPublicKey, 1, "1.2.0");

        Assert.False(check.Trusted);
        Assert.Contains($"lacks the {TrustHeaders.ReleaseCertificate} header", check.Finding, StringComparison.Ordinal);
        Assert.Contains(squatter.VersionRequests[^1].Headers, h => h.Key == TrustHeaders.Nonce && TrustHeaders.IsNonce(h.Value));
        Assert.StartsWith($"process {Environment.ProcessId} (", PortOwner.Describe(address.Port), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_backend_of_the_same_data_folder_root_is_trusted_one_of_another_root_is_not()
    {
        using var sandbox = new TempSandbox("squat-");
        var ours = DevelopmentKeys.Ensure(sandbox.PathOf("ours"), DateTimeOffset.UtcNow);
        DevelopmentKeys.Ensure(sandbox.PathOf("theirs"), DateTimeOffset.UtcNow);
        await using var same = await StartAsync(sandbox, "ours");
        await using var other = await StartAsync(sandbox, "theirs");

        var trusted = await ExistingBackend.CheckAsync(same.Address, ours.RootPublicKey, 1, "1.2.0");
        var stranger = await ExistingBackend.CheckAsync(other.Address, ours.RootPublicKey, 1, "1.2.0");

        Assert.True(trusted.Trusted, trusted.Finding);
        Assert.False(stranger.Trusted);
        Assert.StartsWith("The release key certificate is not certified by this application's root key", stranger.Finding, StringComparison.Ordinal);
        await Assert.ThrowsAnyAsync<IOException>(() => DevBackend.StartAsync(new DevBackendOptions { Address = same.Address.GetLeftPart(UriPartial.Authority), DataFolder = sandbox.PathOf("ours") }));
    }

    [Fact]
    public async Task A_backend_without_a_release_for_the_build_or_not_answering_is_a_stranger()
    {
        using var sandbox = new TempSandbox("squat-");
        var ours = DevelopmentKeys.Ensure(sandbox.PathOf("ours"), DateTimeOffset.UtcNow);
        await using var empty = await DevBackend.StartAsync(new DevBackendOptions { Address = "http://127.0.0.1:0", DataFolder = sandbox.PathOf("ours") });
        var address = empty.Address;

        Assert.Equal("it answers a version query with HTTP 404", (await ExistingBackend.CheckAsync(address, ours.RootPublicKey, 1, "1.2.0")).Finding);
        await empty.DisposeAsync();
        Assert.StartsWith("it does not answer a version query", (await ExistingBackend.CheckAsync(address, ours.RootPublicKey, 1, "1.2.0")).Finding, StringComparison.Ordinal);
    }

    private static async Task<DevBackend> StartAsync(TempSandbox sandbox, string folder)
    {
        var backend = await DevBackend.StartAsync(new DevBackendOptions { Address = "http://127.0.0.1:0", DataFolder = sandbox.PathOf(folder) });
        var files = new GameFiles(sandbox, folder + "-build");
        var data = backend.Folder.Path;
        Cli.Ok(files.PublishArgs(
            data, more: ["--release-key", Path.Combine(data, DevelopmentKeys.ReleaseKeyFileName), "--release-cert", Path.Combine(data, DevelopmentKeys.ReleaseCertificateFileName)]));
        return backend;
    }
}
