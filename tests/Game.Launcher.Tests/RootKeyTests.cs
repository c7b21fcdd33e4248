/*
 * Checks how a configured root key changes the version query, by comparing a run without one to
 * runs with one. The first test plants unreadable trust headers and expects a normal start. The
 * second gives the launcher a key but leaves the backend's answer without a statement, so each
 * start must fail at the query while its request still shows the nonce sent.
 */
using System.Security.Cryptography;
using Launchpad.TestSupport;
using Launchpad.Trust;

namespace Game.Launcher.Tests;

/// <summary>The launcher's side of a root key: a nonce on each query, only answers the root stands behind; without one, nothing changes.</summary>
/// <remarks>Unusable root keys are rows of <see cref="SignedVersionTests.BadKeySettings"/>.</remarks>
public sealed class RootKeyTests
{
    /// <summary>
    /// Only the public half is kept, so nothing here can sign for this root. That is enough, as the
    /// test using it expects a missing statement.
    /// </summary>
    private static readonly string s_rootKey = Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfo());

    [Fact]
    public async Task Without_a_root_key_no_nonce_is_sent_and_trust_headers_are_not_read()
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.Server.Route(FakeBackend.VersionPath, async context =>
        {
            // If these headers were read, they could not be parsed and the start would fail.
            context.Response.Headers[TrustHeaders.Statement] = "nonsense";
            context.Response.Headers[TrustHeaders.Freshness] = "nonsense";
            context.Response.ContentType = "application/json";
            await context.Response.Body.WriteAsync(System.Text.Encoding.UTF8.GetBytes(world.Server.VersionAnswer));
        });
        using var run = world.NewRun().Boot();

        run.RunUntilStarted();

        Assert.Empty(run.Errors);
        Assert.DoesNotContain(TrustHeaders.Nonce, world.Server.VersionRequests.Single().Headers.Keys);
    }

    [Fact]
    public async Task With_a_root_key_each_query_carries_a_new_nonce_and_an_answer_without_a_statement_fails_the_query()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Both starts use the same world, so its request list holds two nonces to compare.
        for (var start = 0; start < 2; start++)
        {
            using var run = world.NewRun();
            run.Launcher.Options = run.Launcher.Options with { RootKey = s_rootKey };
            run.Boot().RunUntil(() => run.Engine.App.QuitRequested, "the quit request");

            var line = Assert.Single(run.Errors);
            Assert.StartsWith("[getVersion] Exception: System.IO.InvalidDataException: The version answer carries no release statement", line, StringComparison.Ordinal);
            Assert.Contains("launchpad-pack publish --release-key", line, StringComparison.Ordinal);
        }

        var nonces = world.Server.VersionRequests.Select(r => r.Headers[TrustHeaders.Nonce]).ToArray();
        Assert.Equal(2, nonces.Length);
        Assert.All(nonces, nonce => Assert.True(TrustHeaders.IsNonce(nonce), nonce));
        Assert.NotEqual(nonces[0], nonces[1]);
        // The failed query ends the start before any package is requested.
        Assert.Empty(world.Server.PackageRequests);
    }
}
