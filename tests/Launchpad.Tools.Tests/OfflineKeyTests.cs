/*
 * Plays a publisher, a backend and a device against each other to show which answers a build with
 * a root key takes. Ceremony makes the keys first, StartBackendAsync then starts a backend that
 * gets only the freshness key, and Prepare sets up the device and the first release's game files.
 * Tests publish with the packer, alter what the backend serves through its store, its database or
 * a replaying server, and then start the device and read what it logs. The device remembers the
 * highest release it has started, so the order of starts within a test matters. Ceremony is
 * declared before the backend so that it is disposed after it, and the key files outlive their
 * reader.
 */
using Launchpad.DevServer;
using Launchpad.Publishing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Signing;
using Launchpad.TestSupport;
using Launchpad.Trust;

namespace Launchpad.Tools.Tests;

/// <summary>
/// A build with a root key, a backend that holds only the freshness key, and the packer that signs with the release
/// key: the device runs only what the publisher signed, however the backend is taken.
/// </summary>
[Collection(LauncherStarts.Name)]
public sealed class OfflineKeyTests
{
    [Fact]
    public async Task A_root_key_build_starts_the_game_through_a_backend_holding_only_the_freshness_key()
    {
        await using var keys = new Ceremony();
        await using var rig = await keys.StartBackendAsync();
        var (device, game) = keys.Prepare(rig);
        // The packer writes straight into the backend's data folder and signs there with the
        // release key, so the running backend serves a statement it could not have made.
        var published = Cli.Ok(game.PublishArgs(rig.Backend.Folder.Path, more: keys.ReleaseArgs));
        Assert.Contains("release statement: signed with release key " + keys.Release.Line("key id"), published.Output, StringComparison.Ordinal);

        Assert.Equal(2, device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine, rootKey: keys.RootKey).Length);

        // A query without a nonce is answered as before, and a build without a root key starts as before.
        using var plain = await rig.Client.PostAsync(Contract.VersionQuery.Path, Contract.VersionQuery.Form(1, "1.2.0"));
        plain.EnsureSuccessStatusCode();
        // The release id is the one header with this prefix allowed here: without a nonce there is
        // no query to bind a signature to.
        Assert.DoesNotContain(plain.Headers, h => h.Key.StartsWith("X-Launchpad-", StringComparison.Ordinal) && h.Key != Contract.VersionAnswerHeaders.ReleaseId);
        Assert.Empty(device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine));
    }

    /// <summary>What the backend serves, changed by its taker or left unsigned by the publisher, and why the device refuses it.</summary>
    public sealed class Taken
    {
        /// <param name="name">The case.</param>
        /// <param name="arrange">Publishes into the running backend; returns the address the device asks.</param>
        /// <param name="configure">Changes the backend's options before it starts.</param>
        internal Taken(string name, Func<Ceremony, BackendRig, Task<Uri>> arrange, Func<Ceremony, DevBackendOptions, DevBackendOptions>? configure = null) =>
            (Name, Arrange, Configure) = (name, arrange, configure);

        public string Name { get; }

        internal Func<Ceremony, BackendRig, Task<Uri>> Arrange { get; }

        /// <summary>
        /// Null when the case needs no change to the options. When set, it runs before the backend
        /// exists, and Arrange runs after the start.
        /// </summary>
        internal Func<Ceremony, DevBackendOptions, DevBackendOptions>? Configure { get; }

        /// <summary>
        /// Lets a failing case show up under its name in the test output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Pairs each case with a piece of the message the device must give, so a refusal for another
    /// reason fails the test.
    /// </summary>
    public static TheoryData<Taken, string> Refused => new()
    {
        {
            new("a release published without a release key", (keys, rig) =>
            {
                // Leaving out the release arguments is enough to publish unsigned; the packer says
                // so and goes on, and it is the device that refuses.
                var published = Cli.Ok(keys.Game(rig).PublishArgs(rig.Backend.Folder.Path));
                Assert.Contains("release statement: none (no --release-key)", published.Output, StringComparison.Ordinal);
                return Task.FromResult(rig.Backend.Address);
            }),
            "carries no release statement"
        },
        {
            new("a statement signed by a release key another root certified", (keys, rig) =>
            {
                // A second, complete ceremony under its own root. Its signature and certificate
                // hold together, so only the root built into the device tells them apart.
                var other = Cli.Ok("keygen", "--root", "-o", keys.Sandbox.PathOf("other", "root.pem")).Line("private key");
                var stranger = Cli.Ok("trust", "certify", "--root", other, "--role", "release", "--key", "new", "--days", "30", "-o", keys.Sandbox.PathOf("other", "release.cert"));
                Cli.Ok(keys.Game(rig).PublishArgs(rig.Backend.Folder.Path, more: ["--release-key", stranger.Line("private key"), "--release-cert", stranger.Line("certificate")]));
                return Task.FromResult(rig.Backend.Address);
            }),
            "The release key certificate is not certified by this application's root key"
        },
        {
            new(
                "a statement signed by a revoked release key",
                (keys, rig) =>
                {
                    // The certificate has not ended and the statement is properly signed; the
                    // refusal rests on the revocation list that Configure gave the backend.
                    Cli.Ok(keys.Game(rig).PublishArgs(rig.Backend.Folder.Path, more: keys.ReleaseArgs));
                    return Task.FromResult(rig.Backend.Address);
                },
                (keys, options) => options with { RevocationListFile = keys.Revoke(keys.Release.Line("key id")) }),
            "The release key is revoked"
        },
        {
            new("a statement signed by a release key whose certificate has ended", (keys, rig) =>
            {
                var (key, certificate) = keys.CertifyEnded();
                // The signer checks the certificate against the time it is given. The certificate
                // held for one day from five days ago, so a clock set five days back falls inside
                // it, and the device's present clock does not.
                using var signer = ReleaseSigner.FromFiles(key, certificate, DateTimeOffset.UtcNow - TimeSpan.FromDays(5));
                rig.Backend.Releases.Signer = signer;
                rig.Publish(folder: "release-a");
                // Taken off the backend before the using disposes it, so the running backend is
                // not left with a disposed signer.
                rig.Backend.Releases.Signer = null;
                return Task.FromResult(rig.Backend.Address);
            }),
            "expired; it is refused"
        },
        {
            new("an answer saved once and replayed for another query", async (keys, rig) =>
            {
                Cli.Ok(keys.Game(rig).PublishArgs(rig.Backend.Folder.Path, more: keys.ReleaseArgs));
                // The address returned is the replaying server's, so the device never reaches the
                // real backend in this case.
                return await keys.ReplayAsync(rig);
            }),
            "The answer's freshness signature does not hold"
        },
        {
            new("a statement the backend signed itself with its freshness key", (keys, rig) =>
            {
                // Published without a signer, so the activation below is what gives this release a
                // statement.
                var release = rig.Publish(folder: "release-a").Release;
                using var freshness = KeyFiles.ReadPrivateKey(keys.Freshness.Line("private key"));
                // The freshness certificate does come from the right root. What remains to refuse
                // is its role, which does not cover release statements.
                var forged = KeyCeremony.StatementOf(release, rollback: false, rolloutShare: null, DateTimeOffset.UtcNow).Sign(freshness);
                rig.Backend.Releases.Store.Activate(release, DateTimeOffset.UtcNow, _ => new SignedRelease(forged, File.ReadAllText(keys.Freshness.Line("certificate")).Trim()));
                return Task.FromResult(rig.Backend.Address);
            }),
            "certifies a freshness key"
        },
        {
            new("hashes of the backend's own beside the publisher's statement", (keys, rig) =>
            {
                Cli.Ok(keys.Game(rig).PublishArgs(rig.Backend.Folder.Path, more: keys.ReleaseArgs));
                using var database = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={rig.Backend.Folder.DatabasePath}");
                database.Open();
                using var change = database.CreateCommand();
                // Only the stored hash changes and the signed statement stays, so the body built
                // from this row disagrees with it. No WHERE is needed because a single release has
                // been published.
                change.CommandText = $"UPDATE releases SET asm_main = '{new string('e', 64)}'";
                change.ExecuteNonQuery();
                return Task.FromResult(rig.Backend.Address);
            }),
            "The answer's body names other packages than its release statement"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_root_key_build_refuses_what_the_publisher_did_not_sign_for_this_query(Taken taken, string reason)
    {
        await using var keys = new Ceremony();
        // A case that changes options needs the ceremony's keys as well, so they are bound here; a
        // null leaves the standard options as they are.
        await using var rig = await keys.StartBackendAsync(taken.Configure is { } configure ? o => configure(keys, o) : null);
        var (device, _) = keys.Prepare(rig);
        // Ask the address the case returns, not the rig's own, since a case may put another server
        // in between.
        var server = await taken.Arrange(keys, rig);

        var line = device.Refused(server, keys.RootKey);

        // The refusal must come from the version query, as invalid data, before the reason is
        // looked at.
        Assert.StartsWith("[getVersion] Exception: System.IO.InvalidDataException", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_lower_release_than_the_device_started_is_taken_only_with_a_rollback_statement()
    {
        await using var keys = new Ceremony();
        await using var rig = await keys.StartBackendAsync();
        var (device, game) = keys.Prepare(rig);
        var data = rig.Backend.Folder.Path;
        Cli.Ok(game.PublishArgs(data, more: keys.ReleaseArgs));
        // The second publish in the slot becomes release 2 and current, and starting it below sets
        // the device's floor to 2.
        Cli.Ok(new GameFiles(rig.Sandbox, "release-b", Samples.MainLogging("[game] release B")).PublishArgs(data, more: keys.ReleaseArgs));
        device.Start(rig.Backend.Address, "[game] release B: core ready", rootKey: keys.RootKey);

        // Made current again by someone without the release key: the stored statement is release 1's plain one.
        rig.Backend.Releases.Rollback(1, "1.2.0");
        // Release 1's statement is still validly signed, but 1 is below the floor of 2, and only a
        // statement marked as a rollback may go there.
        Assert.Contains("lower than release 2 this device has started, and its statement is not a rollback", device.Refused(rig.Backend.Address, keys.RootKey), StringComparison.Ordinal);

        // The publisher's activate, with the release key from CI's environment, signs it as a rollback.
        var environment = new Dictionary<string, string>
        {
            ["LAUNCHPAD_RELEASE_KEY"] = keys.Release.Line("private key"),
            ["LAUNCHPAD_RELEASE_CERT"] = keys.Release.Line("certificate"),
        };
        // No key arguments are given, so the signing shows that activate takes the key and
        // certificate from these environment variables.
        var activated = await Cli.RunAsync(["activate", "1", "--data", data], environment);
        Assert.Equal(0, activated.ExitCode);
        Assert.Contains("release statement: signed with release key", activated.Output, StringComparison.Ordinal);
        // The release is the same one refused above; the rollback mark in its new statement is
        // what lets the device take it.
        device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine, rootKey: keys.RootKey);
    }

    [Fact]
    public async Task A_release_that_fails_to_start_does_not_raise_the_devices_floor()
    {
        await using var keys = new Ceremony();
        await using var rig = await keys.StartBackendAsync();
        var (device, game) = keys.Prepare(rig);
        var data = rig.Backend.Folder.Path;
        Cli.Ok(game.PublishArgs(data, more: keys.ReleaseArgs));
        // Properly signed and current, so the device accepts the answer and fails only when the
        // game code starts.
        var broken = Cli.Ok(new GameFiles(rig.Sandbox, "broken", Samples.MainThrowing("broken on start")).PublishArgs(data, more: keys.ReleaseArgs));
        Assert.Contains("release 2:", broken.Output, StringComparison.Ordinal);
        // This failed start must happen before the rollback: it is the moment at which a floor of
        // 2 could wrongly be recorded.
        device.Failed(rig.Backend.Address, keys.RootKey);

        // Release 1 again without a rollback statement: the device never entered release 2, so 1 is no step back.
        rig.Backend.Releases.Rollback(1, "1.2.0");
        device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine, rootKey: keys.RootKey);
    }

    [Fact]
    public async Task A_staged_release_served_past_its_signed_share_is_refused_until_the_publisher_signs_the_wider_one()
    {
        await using var keys = new Ceremony();
        await using var rig = await keys.StartBackendAsync();
        var (device, game) = keys.Prepare(rig);
        var data = rig.Backend.Folder.Path;
        // Buckets count in hundredths of a percent, so a 10 % rollout covers 0 to 999 and 1000 is
        // the first bucket outside it.
        device.UseInstall(bucket => bucket >= 1000);
        Cli.Ok(game.PublishArgs(data, more: keys.ReleaseArgs));
        var staged = Cli.Ok(new GameFiles(rig.Sandbox, "staged", Samples.MainLogging("[game] staged")).PublishArgs(data, more: [.. keys.ReleaseArgs, "--rollout", "10"]));
        Assert.Contains("release 2: build type 1, version 1.2.0, rolling out to 10 %", staged.Output, StringComparison.Ordinal);
        // Outside the share, the device is given release 1, so its floor stays at 1 while release
        // 2 is staged.
        device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine, rootKey: keys.RootKey);

        // A taken backend widens the rollout in its database: the device is outside the share its publisher signed.
        Sql(rig, "UPDATE release_rollouts SET share = 10000 WHERE release_id = 2");
        Assert.Contains("is for 10 % of installs, and this install (bucket ", device.Refused(rig.Backend.Address, keys.RootKey), StringComparison.Ordinal);

        // The backend's own widening cannot sign either; the publisher's, with the release key, can.
        Sql(rig, "UPDATE release_rollouts SET share = 1000 WHERE release_id = 2");
        Cli.Run("rollout", "2", "50", "--data", data).AssertFails(1, "Release 2's statement, signed by its publisher, reaches 10 % of installs; 50 % needs it signed again");
        // With the release key the packer signs a new statement for 100 %, which takes in this
        // device's bucket.
        Cli.Ok(["rollout", "2", "100", "--data", data, .. keys.ReleaseArgs]);
        device.Start(rig.Backend.Address, "[game] staged: core ready", rootKey: keys.RootKey);
    }

    [Fact]
    public async Task A_device_that_started_a_staged_release_takes_the_stable_one_again_after_a_halt()
    {
        await using var keys = new Ceremony();
        await using var rig = await keys.StartBackendAsync();
        var (device, game) = keys.Prepare(rig);
        var data = rig.Backend.Folder.Path;
        // The opposite choice to the test above: a bucket below 1000 lies inside the 10 % share,
        // so this device is offered the staged release.
        device.UseInstall(bucket => bucket < 1000);
        Cli.Ok(game.PublishArgs(data, more: keys.ReleaseArgs));
        var staged = Cli.Ok(new GameFiles(rig.Sandbox, "staged", Samples.MainLogging("[game] staged")).PublishArgs(data, more: [.. keys.ReleaseArgs, "--rollout", "10"]));
        Assert.Contains("for 10 % of installs; a rollback statement of release 1 for the other installs and a halt beside it", staged.Output, StringComparison.Ordinal);
        // This start raises the floor to 2, so going back to release 1 now needs a rollback
        // statement.
        device.Start(rig.Backend.Address, "[game] staged: core ready", rootKey: keys.RootKey);

        // Release 1's own statement is no rollback; the halt serves the one its publisher signed beside release 2.
        Cli.Ok("halt", "2", "--data", data);
        device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine, rootKey: keys.RootKey);

        // Without that statement the halt would leave the device with nothing it takes.
        Sql(rig, "UPDATE release_statements SET fallback_release_id = NULL, fallback_statement = NULL WHERE release_id = 2");
        Assert.Contains("lower than release 2 this device has started, and its statement is not a rollback", device.Refused(rig.Backend.Address, keys.RootKey), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Changes_through_the_console_carry_statements_the_packer_signed_and_the_backend_checks_them_against_its_root()
    {
        await using var keys = new Ceremony();
        // Given the root's public half, the backend can check uploaded statements itself; it still
        // holds no key that could sign one.
        await using var rig = await keys.StartBackendAsync(options => options with { RootKeyFile = keys.RootFile + ".pub" });
        var (device, game) = keys.Prepare(rig);
        var data = rig.Backend.Folder.Path;
        Cli.Ok(game.PublishArgs(data, more: keys.ReleaseArgs));
        Cli.Ok(new GameFiles(rig.Sandbox, "release-b", Samples.MainLogging("[game] release B")).PublishArgs(data, more: keys.ReleaseArgs));
        device.Start(rig.Backend.Address, "[game] release B: core ready", rootKey: keys.RootKey);
        var keyFile = rig.Sandbox.PathOf("ci.key");
        // The console authenticates with a key of its own, named ci, which is separate from the
        // signing keys and reappears in the audit entry at the end.
        File.WriteAllText(keyFile, Cli.Ok("keys", "create", "ci", "--data", data).Line("key ci") + "\n");
        // These arguments send the commands to the backend over its address instead of opening the
        // data folder, so it is the backend that decides whether to accept them.
        string[] console = ["--backend", rig.Backend.Address.ToString(), "--key-file", keyFile];

        // The backend holds no release key, so an unsigned change of a signed slot is refused, not served unsigned.
        Cli.Run(["rollback", "--build-type", "1", "--app-version", "1.2.0", .. console])
            .AssertFails(1, "carry their publisher's statements, and the backend holds no release key to sign one");

        // A release key another root certified is refused by the backend before anything is stored.
        var other = Cli.Ok("keygen", "--root", "-o", keys.Sandbox.PathOf("other", "root.pem")).Line("private key");
        // The certificate is valid under its own root, so a backend that checked only the
        // signature and the dates would store the statement.
        var stranger = Cli.Ok("trust", "certify", "--root", other, "--role", "release", "--key", "new", "--days", "30", "-o", keys.Sandbox.PathOf("other", "release.cert"));
        Cli.Run(["rollback", "--build-type", "1", "--app-version", "1.2.0", .. console, "--release-key", stranger.Line("private key"), "--release-cert", stranger.Line("certificate")])
            .AssertFails(1, "The uploaded release statement is refused: The key certificate is not certified by this application's root key");
        // The refused rollback must not have moved the slot: release 2 is still current.
        Assert.Equal(2, rig.Backend.Releases.FindCurrent(1, "1.2.0")!.Id);

        // The publisher's key signs the rollback here and sends it along; the device goes back, and forward again.
        Cli.Ok(["rollback", "--build-type", "1", "--app-version", "1.2.0", .. console, .. keys.ReleaseArgs]);
        device.Start(rig.Backend.Address, GameCodeBuilder.StartedLine, rootKey: keys.RootKey);
        // Moving forward again is also a change of a signed slot, so it needs the release key just
        // as the rollback did.
        Cli.Ok(["activate", "2", .. console, .. keys.ReleaseArgs]);
        Cli.Ok(["rollout", "2", "50", .. console, .. keys.ReleaseArgs]);
        // Only the stored fields are of interest here, so they are read without checking the
        // signature.
        var statement = ReleaseStatement.ReadUnverified(rig.Backend.Releases.FindCurrent(1, "1.2.0")!.Signed!.Statement);
        // 50 % is stored as 5000, and the statement names release 2 without the rollback mark, so
        // it replaced the one uploaded for release 1.
        Assert.Equal((2L, (int?)5000, false), (statement.ReleaseId, statement.RolloutShare, statement.Rollback));
        Assert.Contains(rig.Backend.Releases.Store.ListAudit(10), e => e.Action == "rollback" && e.KeyName == "ci" && e.Detail.EndsWith("statement signed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Changes the database behind the running backend's back, as someone with access to its disk
    /// could. Exactly one row must change, so a WHERE that matches nothing fails here and not as a
    /// puzzling device result later.
    /// </summary>
    private static void Sql(BackendRig rig, string change)
    {
        using var database = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={rig.Backend.Folder.DatabasePath}");
        database.Open();
        using var command = database.CreateCommand();
        command.CommandText = change;
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>
    /// One nonce fails by its length, the other is long enough but holds characters a nonce may not
    /// have.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("not a nonce, it has spaces and is long enough")]
    public async Task A_query_with_a_malformed_nonce_is_refused_with_400_and_nothing_signed(string nonce)
    {
        await using var keys = new Ceremony();
        await using var rig = await keys.StartBackendAsync();
        // A signed release is in place, so a well-formed nonce would have been answered with a
        // freshness signature; the refusal is due to the nonce alone.
        Cli.Ok(keys.Game(rig).PublishArgs(rig.Backend.Folder.Path, more: keys.ReleaseArgs));
        using var query = new HttpRequestMessage(HttpMethod.Post, Contract.VersionQuery.Path) { Content = Contract.VersionQuery.Form(1, "1.2.0") };
        // Added without validation so that the client sends the malformed value as it stands.
        query.Headers.TryAddWithoutValidation(TrustHeaders.Nonce, nonce);

        using var answer = await rig.Client.SendAsync(query);

        Assert.Equal(400, (int)answer.StatusCode);
        Assert.Contains(TrustHeaders.Nonce, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // A 400 that still carried a freshness signature would have signed over a malformed nonce.
        Assert.DoesNotContain(answer.Headers, h => h.Key == TrustHeaders.Freshness);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_freshness_key_others_may_read_stops_the_backend_with_the_chmod_that_mends_it()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are Unix's");
        await using var keys = new Ceremony();
        var key = keys.Freshness.Line("private key");
        // Loosened after the ceremony, which leaves keys at 600, and before the start, because the
        // backend reads the key while starting.
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // The start itself must fail, so no backend comes to serve answers without freshness
        // signatures, and there is no rig to dispose.
        var refused = await Assert.ThrowsAsync<PublishingException>(() => keys.StartBackendAsync());

        Assert.Contains($"can be read by others (mode 644); a private key must be its owner's alone. Mend it with: chmod 600 '{key}'", refused.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_package_with_a_second_name_in_the_content_folder_is_not_served()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the link count is read on Linux");
        // This rule concerns package files and not signatures, so the backend runs without a
        // ceremony.
        await using var rig = await BackendRig.StartAsync();
        var published = rig.Publish();
        var path = "/assemblies/" + Path.GetFileName(published.PackagePaths[1]);
        // The package must be served first, or the 404 at the end would prove nothing about the
        // link.
        Assert.Equal(200, (await rig.RawGetAsync(path)).Status);

        // A second name for the same bytes, made by whoever can write the folder: the file is no longer the packer's alone.
        using (var ln = System.Diagnostics.Process.Start("ln", [published.PackagePaths[1], rig.Sandbox.PathOf("elsewhere.bytes")]))
        {
            await ln.WaitForExitAsync();
            Assert.Equal(0, ln.ExitCode);
        }

        // Same path and same bytes as before, so the link count is checked on requests and an
        // earlier 200 does not carry over.
        Assert.Equal(404, (await rig.RawGetAsync(path)).Status);
    }
}

/// <summary>The studio's ceremony, run with the packer: an offline root, a release key for CI and a freshness key for the backend.</summary>
public sealed class Ceremony : IAsyncDisposable
{
    /// <summary>
    /// Servers started by ReplayAsync, which this object owns and stops in DisposeAsync.
    /// </summary>
    private readonly List<FakeBackend> _replayers = [];

    /// <summary>
    /// The root comes first because RootFile reads its path from the Root result, and both certify
    /// commands need it.
    /// </summary>
    public Ceremony()
    {
        Root = Cli.Ok("keygen", "--root", "-o", Sandbox.PathOf("offline", "root.pem"));
        Release = Cli.Ok("trust", "certify", "--root", RootFile, "--role", "release", "--key", "new", "--days", "365", "-o", Sandbox.PathOf("ci", "release.cert"));
        Freshness = Cli.Ok("trust", "certify", "--root", RootFile, "--role", "freshness", "--key", "new", "--days", "30", "-o", Sandbox.PathOf("backend", "freshness.cert"));
    }

    /// <summary>
    /// Set by an initializer, which runs before the constructor body, so the commands there already
    /// have a folder to write to.
    /// </summary>
    public TempSandbox Sandbox { get; } = new("offline-keys-");

    internal CliResult Root { get; }

    internal CliResult Release { get; }

    internal CliResult Freshness { get; }

    /// <summary>
    /// A path, for commands that sign with the root; RootKey below is the text of the public key,
    /// which is what a device build is given.
    /// </summary>
    public string RootFile => Root.Line("private key");

    public string RootKey => Root.Line("public key");

    public string[] ReleaseArgs => ["--release-key", Release.Line("private key"), "--release-cert", Release.Line("certificate")];

    /// <summary>A backend with the freshness key and nothing else of the ceremony, caching no answer.</summary>
    internal Task<BackendRig> StartBackendAsync(Func<DevBackendOptions, DevBackendOptions>? configure = null) =>
        BackendRig.StartAsync(configure: options =>
        {
            // The ceremony's settings are applied before the caller's, so a test can override
            // them. The cache lifetime is zero because tests change the database between two
            // starts and expect the next query to show it.
            options = options with
            {
                FreshnessKeyFile = Freshness.Line("private key"),
                FreshnessCertificateFile = Freshness.Line("certificate"),
                VersionCacheLifetime = TimeSpan.Zero,
            };
            // Falls back to the options above when no change was passed in.
            return configure?.Invoke(options) ?? options;
        });

    /// <summary>The game files of release A, written once per backend.</summary>
    internal GameFiles Game(BackendRig rig) => new(rig.Sandbox, "release-a");

    /// <summary>A device that ships release A's metadata bundle, and release A's files.</summary>
    internal (Device Device, GameFiles Game) Prepare(BackendRig rig)
    {
        var game = Game(rig);
        var device = new Device(rig.Sandbox);
        // Overwrites whatever metadata the device came with, so that it matches the release A
        // files returned beside it.
        File.Copy(game.Metadata, Path.Combine(device.Streaming, "metadata.bytes"), overwrite: true);
        return (device, game);
    }

    /// <summary>The root's next revocation list with <paramref name="keyId"/> on it; its file.</summary>
    internal string Revoke(string keyId)
    {
        // One fixed path per ceremony, so a second call extends the same list under the next
        // serial.
        var list = Sandbox.PathOf("revocations.list");
        Cli.Ok("trust", "revoke", "--root", RootFile, "--list", list, keyId);
        return list;
    }

    /// <summary>A release key whose certificate held from five days ago for a day.</summary>
    internal (string Key, string Certificate) CertifyEnded()
    {
        var key = Sandbox.PathOf("ended", "release.pem");
        var certificate = Sandbox.PathOf("ended", "release.cert");
        // Called directly because Certify takes the start time as an argument. One day from five
        // days ago puts the end about four days back.
        var made = KeyCeremony.Certify(RootFile, KeyRole.Release, null, key, 1, certificate, DateTimeOffset.UtcNow - TimeSpan.FromDays(5));
        // Checks the setup itself: a certificate that still held would let the expiry case pass
        // its signing and then be accepted by the device.
        Assert.True(made.Certificate.NotAfter < DateTimeOffset.UtcNow);
        return (key, certificate);
    }

    /// <summary>A process that saved one whole fresh answer from <paramref name="rig"/> and gives it to every query; its address.</summary>
    internal async Task<Uri> ReplayAsync(BackendRig rig)
    {
        using var query = new HttpRequestMessage(HttpMethod.Post, Contract.VersionQuery.Path) { Content = Contract.VersionQuery.Form(1, "1.2.0") };
        // This nonce is what makes the saved answer useless later: the device sends another, and
        // the saved freshness signature covers this one.
        query.Headers.Add(TrustHeaders.Nonce, TrustHeaders.NewNonce());
        using var saved = await rig.Client.SendAsync(query);
        saved.EnsureSuccessStatusCode();
        var body = await saved.Content.ReadAsByteArrayAsync();
        // Single throws if a header came with several values, so the copy is an exact one or the
        // test stops here.
        var headers = saved.Headers.Where(h => h.Key.StartsWith("X-Launchpad-", StringComparison.Ordinal)).ToDictionary(h => h.Key, h => h.Value.Single());
        // Without a freshness header the device would refuse the replay for being unsigned, which
        // is not what the case is about.
        Assert.Contains(TrustHeaders.Freshness, headers.Keys);
        var replayer = await FakeBackend.StartAsync();
        // Recorded before the route is set, so it is stopped on disposal even if a later step
        // throws.
        _replayers.Add(replayer);
        replayer.Route(FakeBackend.VersionPath, async context =>
        {
            foreach (var (name, value) in headers)
            {
                context.Response.Headers[name] = value;
            }

            // The content type belongs to the content's headers and is not among those saved
            // above, so it is set by hand.
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.Body.WriteAsync(body);
        });
        return new Uri(replayer.BaseAddress);
    }

    /// <summary>
    /// Stops the replaying servers before the sandbox with the keys is deleted. Tests dispose their
    /// backend earlier, since it is declared after the ceremony.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var replayer in _replayers)
        {
            await replayer.DisposeAsync();
        }

        Sandbox.Dispose();
    }
}
