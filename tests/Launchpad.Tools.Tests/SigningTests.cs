using System.Text;
using Launchpad.Contract;
using Launchpad.DevServer;
using Launchpad.Publishing;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>The packer's keygen and the backend's signed version answers.</summary>
public sealed class SigningTests
{
    [Fact]
    public void Keygen_writes_a_private_key_only_its_owner_reads_prints_the_public_key_and_never_overwrites()
    {
        using var sandbox = new TempSandbox("keys-");
        var path = sandbox.PathOf("secrets", "publisher.pem");

        var made = Cli.Ok("keygen", "-o", path);

        Assert.Equal(path, made.Line("private key"));
        Assert.Equal($"-p:LauncherPublisherKey={made.Line("public key")}", made.Line("build with"));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Equal(made.Line("public key"), File.ReadAllText(path + ".pub").Trim());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        var before = File.ReadAllText(path);
        Cli.Run("keygen", "-o", path).AssertFails(1, "exists already; a signing key is never overwritten");
        Assert.Equal(before, File.ReadAllText(path));
        Cli.Run("keygen").AssertFails(2, "--output");
    }

    [Fact]
    public async Task A_backend_with_a_signing_key_signs_each_answer_for_its_request_and_keeps_the_body_as_it_was()
    {
        using var keys = new TempSandbox("keys-");
        var key = Cli.Ok("keygen", "-o", keys.PathOf("publisher.pem"));
        await using var signed = await BackendRig.StartAsync(configure: o => o with { SigningKeyFile = key.Line("private key") });
        await using var plain = await BackendRig.StartAsync();
        var release = new GameFiles(signed.Sandbox, "build");
        Cli.Ok(release.PublishArgs(signed.Backend.Folder.Path));
        Cli.Ok(release.PublishArgs(plain.Backend.Folder.Path));
        var before = DateTimeOffset.UtcNow;

        using var answer = await signed.Client.PostAsync(VersionQuery.Path, VersionQuery.Form("1", "1.2.0"));
        using var unsigned = await plain.Client.PostAsync(VersionQuery.Path, VersionQuery.Form("1", "1.2.0"));

        var body = await answer.Content.ReadAsByteArrayAsync();
        Assert.Equal(await unsigned.Content.ReadAsStringAsync(), Encoding.UTF8.GetString(body));
        Assert.Equal(unsigned.Content.Headers.ContentType, answer.Content.Headers.ContentType);
        Assert.False(unsigned.Headers.Contains(VersionSignature.SignatureHeader));
        var signature = answer.Headers.GetValues(VersionSignature.SignatureHeader).Single();
        var expires = answer.Headers.GetValues(VersionSignature.ExpiresHeader).Single();
        Assert.InRange(long.Parse(expires, System.Globalization.CultureInfo.InvariantCulture), (before + TimeSpan.FromMinutes(59)).ToUnixTimeSeconds(), (before + TimeSpan.FromMinutes(61)).ToUnixTimeSeconds());

        var publicKey = key.Line("public key");
        VersionSignature.Verify(publicKey, "1", "1.2.0", "0", body, signature, expires, before);
        Assert.Throws<InvalidDataException>(() => VersionSignature.Verify(publicKey, "1", "1.3.0", "0", body, signature, expires, before));
        Assert.Throws<InvalidDataException>(() => VersionSignature.Verify(publicKey, "1", "1.2.0", "0", body, signature, expires, before + TimeSpan.FromHours(2)));
    }

    [Fact]
    public async Task A_backend_whose_signing_key_is_missing_or_no_private_key_does_not_start()
    {
        using var sandbox = new TempSandbox("keys-");
        var publicOnly = sandbox.PathOf("public.pem");
        File.WriteAllText(publicOnly, "-----BEGIN PUBLIC KEY-----\n" + Cli.Ok("keygen", "-o", sandbox.PathOf("k.pem")).Line("public key") + "\n-----END PUBLIC KEY-----\n");

        foreach (var (file, message) in new[] { (sandbox.PathOf("missing.pem"), "cannot be read"), (publicOnly, "holds no ECDSA P-256 private key") })
        {
            var failure = await Assert.ThrowsAsync<PublishingException>(() => DevBackend.StartAsync(new DevBackendOptions
            {
                Address = "http://127.0.0.1:0",
                DataFolder = sandbox.PathOf("data"),
                SigningKeyFile = file,
            }));
            Assert.Contains(message, failure.Message, StringComparison.Ordinal);
        }
    }
}
