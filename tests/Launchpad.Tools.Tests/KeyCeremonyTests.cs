/*
 * Drives the packer's keygen, trust certify and trust revoke commands in a temporary sandbox, then
 * uses the files they write the way CI, the backend and a device would. Each command's labelled
 * output lines supply the paths, keys and ids for the next step, so the root must be made before a
 * certificate and a certificate before an answer. Answer signs a release statement with the
 * release key and wraps it with the freshness key, and the record it returns hands the result to
 * AnswerVerifier. The refusal tests check the message and exit code, and that a refused command
 * left no output behind.
 */
using System.Text;
using Launchpad.Publishing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Signing;
using Launchpad.TestSupport;
using Launchpad.Trust;

namespace Launchpad.Tools.Tests;

/// <summary>The packer's key ceremony: the offline root, certified release and freshness keys, rotation and revocation.</summary>
public sealed class KeyCeremonyTests
{
    /// <summary>
    /// The asm strings must equal those in the JSON body that Answer builds, since a body naming
    /// other packages than its statement is refused. The 12 comes back as the first argument of
    /// DeviceTrust below.
    /// </summary>
    private static readonly Release s_release = new(
        12, 1, "1.2.0", DateTimeOffset.UnixEpoch, new ReleaseInfo { ServerVersion = "1.0", AsmCore = "c0re", AsmMain = "ma1n", AsmMetas = "meta" }, ReleaseStatus.Current);

    [Fact]
    public void From_the_root_to_a_fresh_answer_by_the_command_line_and_a_rotated_release_key_needs_no_new_root()
    {
        using var sandbox = new TempSandbox("ceremony-");
        var root = Cli.Ok("keygen", "--root", "-o", sandbox.PathOf("offline", "root.pem"));
        // The printed build property must carry the same key as the public key line, because that
        // is the value a launcher build is given.
        Assert.Equal($"-p:LauncherRootKey={root.Line("public key")}", root.Line("build with"));
        Assert.Equal(TrustKey.IdOf(root.Line("public key")), root.Line("key id"));
        var release = Cli.Ok("trust", "certify", "--root", root.Line("private key"), "--role", "release", "--key", "new", "--days", "365", "-o", sandbox.PathOf("ci", "release.cert"));
        var freshness = Cli.Ok("trust", "certify", "--root", root.Line("private key"), "--role", "freshness", "--key", "new", "--days", "30", "-o", sandbox.PathOf("backend", "freshness.cert"));
        // With a new key, the private key lands beside the certificate under the same name:
        // ci/release.cert gives ci/release.pem.
        Assert.Equal(sandbox.PathOf("ci", "release.pem"), release.Line("private key"));
        Assert.Equal("freshness", freshness.Line("role"));

        // This first answer carries no revocation list and is checked against a default
        // DeviceTrust, a device with no history.
        var answer = Answer(root.Line("public key"), release.Line("private key"), release.Line("certificate"), freshness);
        Assert.Equal(KeyCeremony.StatementOf(s_release, rollback: false, rolloutShare: null, answer.Now).ReleaseId, answer.Verify(default).Statement.ReleaseId);

        // Rotation: a new release key, the old one revoked; the root and the freshness key stay.
        var rotated = Cli.Ok("trust", "certify", "--root", root.Line("private key"), "--role", "release", "--key", "new", "--days", "365", "-o", sandbox.PathOf("ci", "release-2.cert"));
        // The list does not exist yet, so this call creates it with serial 1.
        var revoked = Cli.Ok("trust", "revoke", "--root", root.Line("private key"), "--list", sandbox.PathOf("revocations.list"), release.Line("key id"));
        Assert.Equal(("1", release.Line("key id")), (revoked.Line("serial"), revoked.Line("revoked")));
        // Trimmed because the list is passed on as a single header value.
        var list = File.ReadAllText(sandbox.PathOf("revocations.list")).Trim();

        // The device state repeats the release's own 12 and the list's serial 1, so equal values
        // must pass; only a step back would be refused.
        Assert.Equal(1, Answer(root.Line("public key"), rotated.Line("private key"), rotated.Line("certificate"), freshness, list).Verify(new DeviceTrust(12, 1)).RevocationSerial);
        // The old certificate still has its 365 days, so the revocation list is the only reason
        // left to refuse this answer.
        var old = Answer(root.Line("public key"), release.Line("private key"), release.Line("certificate"), freshness, list);
        Assert.Contains("release key is revoked", Assert.Throws<InvalidDataException>(() => old.Verify(new DeviceTrust(12, 1))).Message, StringComparison.Ordinal);

        // Revoking into the same list extends it: the serial goes from 1 to 2 and the first key id
        // stays on it.
        var again = Cli.Ok("trust", "revoke", "--root", root.Line("private key"), "--list", sandbox.PathOf("revocations.list"), freshness.Line("key id"));
        Assert.Equal("2", again.Line("serial"));
        // Key ids differ on every run, so the expected pair is sorted ordinally to match the order
        // the command prints.
        Assert.Equal(new[] { release.Line("key id"), freshness.Line("key id") }.Order(StringComparer.Ordinal), again.Line("revoked").Split(' '));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Every_private_key_the_packer_reads_is_refused_while_others_may_read_it_naming_the_chmod_that_mends_it()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are Unix's");
        using var sandbox = new TempSandbox("ceremony-");
        var root = Cli.Ok("keygen", "--root", "-o", sandbox.PathOf("root.pem")).Line("private key");
        var release = Cli.Ok("trust", "certify", "--root", root, "--role", "release", "--key", "new", "--days", "9", "-o", sandbox.PathOf("release.cert"));
        var signing = Cli.Ok("keygen", "-o", sandbox.PathOf("signing.pem")).Line("private key");
        // Both ways of making a key must leave it at mode 600, or the packer would refuse the keys
        // it has just written.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(root));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(release.Line("private key")));
        // Each use is a delegate so that it runs only after the loop has loosened the mode of the
        // key beside it. Commands report through their error output, library calls through
        // Message.
        var uses = new (string Key, Func<string> Use)[]
        {
            (root, () => Cli.Run("trust", "certify", "--root", root, "--role", "freshness", "--key", "new", "--days", "9", "-o", sandbox.PathOf("f.cert")).Error),
            (root, () => Cli.Run("trust", "revoke", "--root", root, "--list", sandbox.PathOf("r.list"), new string('a', 32)).Error),
            (release.Line("private key"), () => Cli.Run("trust", "certify", "--root", root, "--role", "release", "--key", release.Line("private key"), "--days", "9", "-o", sandbox.PathOf("again.cert")).Error),
            (release.Line("private key"), () => Message(() => ReleaseSigner.FromFiles(release.Line("private key"), release.Line("certificate"), DateTimeOffset.UtcNow))),
            (signing, () => Message(() => VersionSigner.FromPemFile(signing))),
        };

        foreach (var (key, use) in uses)
        {
            // Owner read and write is 6, group read 4 and others' read 4, which gives the 644 in
            // the expected message.
            File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            Assert.Contains($"can be read by others (mode 644); a private key must be its owner's alone. Mend it with: chmod 600 '{key}'", use(), StringComparison.Ordinal);
            // The mode is put back before the next case because the third one reads the root as
            // well as the release key; a root still at 644 could be refused first and the message
            // would name the wrong key.
            File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        // The key is checked before output is written, so the refused commands leave neither a
        // certificate nor a list.
        Assert.False(File.Exists(sandbox.PathOf("f.cert")));
        Assert.False(File.Exists(sandbox.PathOf("r.list")));
        Cli.Run("keygen", "--root", "-o", root).AssertFails(1, "exists already; a signing key is never overwritten");
    }

    [Fact]
    public void A_key_or_certificate_that_does_not_serve_is_refused_with_what_to_do()
    {
        using var sandbox = new TempSandbox("ceremony-");
        var root = Cli.Ok("keygen", "--root", "-o", sandbox.PathOf("root.pem")).Line("private key");
        var otherRoot = Cli.Ok("keygen", "--root", "-o", sandbox.PathOf("other.pem")).Line("private key");
        var release = Cli.Ok("trust", "certify", "--root", root, "--role", "release", "--key", "new", "--days", "9", "-o", sandbox.PathOf("release.cert"));
        var freshness = Cli.Ok("trust", "certify", "--root", root, "--role", "freshness", "--key", "new", "--days", "9", "-o", sandbox.PathOf("freshness.cert"));
        // A well-formed list signed by the other root, kept for the check below that a root does
        // not extend a list it did not sign.
        Cli.Ok("trust", "revoke", "--root", otherRoot, "--list", sandbox.PathOf("other.list"), release.Line("key id"));

        // The public half is enough to recognise the root, so naming its .pub file does not get
        // round the check.
        Cli.Run("trust", "certify", "--root", root, "--role", "release", "--key", root + ".pub", "--days", "9", "-o", sandbox.PathOf("x.cert")).AssertFails(1, "That is the root key itself");
        Cli.Run("trust", "certify", "--root", root, "--role", "release", "--key", "new", "--days", "0", "-o", sandbox.PathOf("x.cert")).AssertFails(1, "1 to 36500 days, not 0");
        // An unknown role exits with 2, while the other refusals here exit with 1.
        Cli.Run("trust", "certify", "--root", root, "--role", "owner", "--key", "new", "--days", "9", "-o", sandbox.PathOf("x.cert")).AssertFails(2, "owner");
        Cli.Run("trust", "revoke", "--root", root, "--list", sandbox.PathOf("x.list"), "not-a-key-id").AssertFails(1, "'not-a-key-id' is no key id");
        Cli.Run("trust", "revoke", "--root", root, "--list", sandbox.PathOf("other.list"), release.Line("key id")).AssertFails(1, "is not a revocation list of this root");
        // The three refused certify commands share this output path, so one check covers them.
        Assert.False(File.Exists(sandbox.PathOf("x.cert")));

        // Key and certificate belong together here, so only the role is wrong. The next case has
        // the right role but a key that the certificate does not name.
        Assert.Contains("certifies a freshness key, which may not sign releases", Message(() => ReleaseSigner.FromFiles(freshness.Line("private key"), freshness.Line("certificate"), DateTimeOffset.UtcNow)), StringComparison.Ordinal);
        Assert.Contains("not the release key", Message(() => ReleaseSigner.FromFiles(freshness.Line("private key"), release.Line("certificate"), DateTimeOffset.UtcNow)), StringComparison.Ordinal);
        // The certificate lasts 9 days and the clock is an argument, so reading it as of 10 days
        // ahead shows the expiry without waiting.
        Assert.Contains("certify the key again", Message(() => ReleaseSigner.FromFiles(release.Line("private key"), release.Line("certificate"), DateTimeOffset.UtcNow.AddDays(10))), StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns an empty string when nothing is thrown, so the caller's Contains fails with a plain
    /// mismatch. Exceptions other than PublishingException pass through and fail the test
    /// themselves.
    /// </summary>
    private static string Message(Func<IDisposable> use)
    {
        try
        {
            use().Dispose();
            return "";
        }
        catch (PublishingException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>An answer signed as CI and the backend would, from the files the ceremony wrote.</summary>
    private static SignedAnswer Answer(string rootPublicKey, string releaseKey, string releaseCertificate, CliResult freshness, string? revocations = null)
    {
        // One clock reading serves the signer, the statement, the expiry and the later
        // verification, so the answer cannot age between them.
        var now = DateTimeOffset.UtcNow;
        using var signer = ReleaseSigner.FromFiles(releaseKey, releaseCertificate, now);
        var statement = signer.Sign(KeyCeremony.StatementOf(s_release, rollback: false, rolloutShare: null, now));
        var body = Encoding.UTF8.GetBytes($$"""{"asmCore":"c0re","asmMain":"ma1n","asmMetas":"meta"}""");
        // Each answer gets its own nonce, and the request holding it goes into the freshness
        // signature.
        var request = new VersionRequest("1", "1.2.0", "0", TrustHeaders.NewNonce());
        using var freshnessKey = KeyFiles.ReadPrivateKey(freshness.Line("private key"));
        // The freshness signature is made over the request, an expiry five minutes ahead, the
        // statement and the body, so it is made last, once these are final.
        var fresh = FreshAnswer.Sign(freshnessKey, request, now + TimeSpan.FromMinutes(5), statement, body);
        var headers = new Dictionary<string, string>
        {
            [TrustHeaders.ReleaseCertificate] = signer.Certificate,
            [TrustHeaders.FreshnessCertificate] = File.ReadAllText(freshness.Line("certificate")).Trim(),
            [TrustHeaders.Statement] = statement,
            [TrustHeaders.Freshness] = fresh.Freshness,
            [TrustHeaders.Expires] = fresh.Expires,
        };
        // Without a list the header is left out altogether, and the lookup in Verify then yields
        // null for it.
        if (revocations is not null)
        {
            headers[TrustHeaders.Revocations] = revocations;
        }

        return new SignedAnswer(rootPublicKey, request, body, headers, now);
    }

    private sealed record SignedAnswer(string Root, VersionRequest Request, byte[] Body, Dictionary<string, string> Headers, DateTimeOffset Now)
    {
        /// <summary>
        /// The dictionary lookup stands in for reading response headers; a name that was not sent
        /// gives null instead of throwing.
        /// </summary>
        public VerifiedAnswer Verify(DeviceTrust device) => AnswerVerifier.Verify(Root, Request, Body, Headers.GetValueOrDefault, Now, device);
    }
}
