/*
 * Checks what the launcher accepts from its servers: signed version answers, redirects, and the
 * assembly names inside packages. In the signature tests SignAnswers reads the request just
 * received, builds a correct Signed for it, lets the test's change alter it, and only then signs
 * and sends. The launcher's check is switched on per run, before Boot, through
 * RequireSignedAnswers or the options. The later class uses a second backend as the redirect
 * target and images compiled under chosen names, and asserts that neither is used.
 */
using System.Text;
using System.Security.Cryptography;
using Launchpad.Contract;
using Launchpad.TestSupport;
using Microsoft.AspNetCore.WebUtilities;

namespace Game.Launcher.Tests;

/// <summary>A build with a publisher key takes only answers its publisher signed for this very request, and not old ones.</summary>
public sealed class SignedVersionTests
{
    /// <summary>
    /// Long enough that an answer signed during a test does not expire before the launcher reads
    /// it.
    /// </summary>
    private static readonly TimeSpan s_lifetime = TimeSpan.FromMinutes(10);

    /// <summary>What the platform server does with its signed answer before it goes out.</summary>
    public sealed record Forgery(string Name, Func<Signed, Signed> Change)
    {
        /// <summary>
        /// Gives the theory rows a readable name in the test output instead of the record's full
        /// list of properties.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>An answer as it goes out: the request it was signed for, the body it was signed over, the body and headers sent.</summary>
    public sealed record Signed(string BuildType, string GameVersion, string IsPre, byte[] SignedBody, byte[] SentBody, DateTimeOffset Expires, ECDsa Signer)
    {
        /// <summary>
        /// Null means the real signature is sent. A value replaces only the header, after signing.
        /// </summary>
        public string? SignatureOverride { get; init; }

        /// <summary>
        /// Replaces only the header text; the signature still covers the number in Expires.
        /// </summary>
        public string? ExpiresOverride { get; init; }

        /// <summary>
        /// Leaves out both headers, signature and expiry, so the overrides have no effect.
        /// </summary>
        public bool Unsigned { get; init; }

        public string ContentType { get; init; } = "application/json; charset=utf-8";
    }

    /// <summary>
    /// Changes are applied before signing, so a row such as game version 1.1.0 carries a genuine
    /// signature, but over fields that differ from what the launcher asked. The changed body and
    /// the lengthened expiry are altered only in what is sent, so the signature no longer covers
    /// it. The expired answer is signed correctly, which leaves the clock as the sole ground for
    /// refusal. The last two rows fail while the headers are being parsed.
    /// </summary>
    public static TheoryData<Forgery, string> Refused => new()
    {
        { new("a changed body", s => s with { SentBody = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(s.SignedBody).Replace("2.3.4", "2.3.5", StringComparison.Ordinal)) }), "signature does not hold" },
        { new("an answer signed for another game version", s => s with { GameVersion = "1.1.0" }), "signature does not hold" },
        { new("an answer signed for another build type", s => s with { BuildType = "2" }), "signature does not hold" },
        { new("an answer signed for a pre-release", s => s with { IsPre = "1" }), "signature does not hold" },
        { new("an answer signed with another key", s => s with { Signer = OtherSigner }), "signature does not hold" },
        { new("a lengthened expiry", s => s with { ExpiresOverride = (s.Expires + TimeSpan.FromDays(30)).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture) }), "signature does not hold" },
        { new("an expired answer", s => s with { Expires = DateTimeOffset.UtcNow - TimeSpan.FromSeconds(1) }), "expired at" },
        { new("an unsigned answer", s => s with { Unsigned = true }), "is not signed" },
        { new("a signature that is no signature", s => s with { SignatureOverride = "c2lnbmF0dXJl" }), "is not a base64 P-256 signature" },
        { new("an expiry that is no time", s => s with { ExpiresOverride = "soon" }), "is not a time in seconds" },
    };

    /// <summary>
    /// Must stand above PublisherKey: static initialisers run in textual order, and the exported
    /// key is taken from this one.
    /// </summary>
    private static ECDsa Publisher { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// On the same curve as the publisher's, so its signatures have the right form and fail only on
    /// verification.
    /// </summary>
    private static ECDsa OtherSigner { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private static string PublisherKey { get; } = Convert.ToBase64String(Publisher.ExportSubjectPublicKeyInfo());

    [Fact]
    public async Task An_answer_signed_for_this_request_and_not_expired_is_taken_and_the_game_starts()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // The identity function sends the answer exactly as it was signed.
        SignAnswers(world, s => s);
        using var run = world.NewRun();
        run.Launcher.RequireSignedAnswers(PublisherKey);

        run.Boot().RunUntilStarted();

        Assert.Empty(run.Errors);
        Assert.Equal("2.3.4", PlatformSettings.GameVersion);
    }

    /// <summary>
    /// The body sent is the same UTF-8 as ever; only the header lies. Decoding by that header would
    /// garble the JSON, so a normal start shows that the charset was not followed.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=utf-16")]
    [InlineData("application/json; charset=utf-32")]
    public async Task A_signed_answer_is_read_as_the_UTF8_bytes_it_signs_whatever_charset_the_header_names(string contentType)
    {
        await using var world = await LauncherWorld.CreateAsync();
        SignAnswers(world, s => s with { ContentType = contentType });
        using var run = world.NewRun();
        run.Launcher.RequireSignedAnswers(PublisherKey);

        run.Boot().RunUntilStarted();

        Assert.Empty(run.Errors);
        Assert.Equal("2.3.4", PlatformSettings.GameVersion);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Any_other_answer_fails_the_query_as_a_failed_query_does(Forgery forgery, string reason)
    {
        await using var world = await LauncherWorld.CreateAsync();
        SignAnswers(world, forgery.Change);
        // PlatformSettings is static, so a known value is set first. Finding it unchanged at the
        // end proves that nothing from the refused answer was applied.
        PlatformSettings.GameVersion = "before";
        using var run = world.NewRun();
        run.Launcher.RequireSignedAnswers(PublisherKey);

        run.Boot().RunUntil(() => run.Engine.App.QuitRequested, "the quit request");

        var line = Assert.Single(run.Errors);
        Assert.StartsWith("[getVersion] Exception: System.IO.InvalidDataException", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // The error is also reported to the server, and that report may arrive after the quit
        // request, so the run goes on until it is in.
        run.RunUntilReports(1);
        Assert.Equal(line, Assert.Single(world.Server.LogReports).Query["message"]);
        Assert.Equal("before", PlatformSettings.GameVersion);
        Assert.Empty(world.Server.PackageRequests);
    }

    [Fact]
    public async Task An_answer_is_taken_until_its_expiry_on_the_devices_clock_and_refused_after()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Fixed once outside the lambda, so all three starts get the same expiry and only the
        // clock differs.
        var expires = DateTimeOffset.UtcNow + s_lifetime;
        SignAnswers(world, s => s with { Expires = expires });

        // The header carries whole seconds, rounded down. If expires is 12:10:00.7, the header
        // says 12:10:00: a clock at 12:09:59.7 is still in time, one at 12:10:00.7 is not.
        foreach (var (now, taken) in new[] { (expires - TimeSpan.FromSeconds(1), true), (expires, false), (expires + TimeSpan.FromDays(1), false) })
        {
            using var run = world.NewRun();
            run.Launcher.RequireSignedAnswers(PublisherKey);
            run.Launcher.Time = new FixedClock(now);
            // Waits for whichever comes first, metadata loading after an accepted answer or the
            // quit after a refused one, so neither outcome runs into a timeout.
            run.Boot().RunUntil(() => run.Log.Contains("[LoadMetadata]") || run.Engine.App.QuitRequested, "the query to end");
            Assert.Equal(!taken, run.Engine.App.QuitRequested);
        }
    }

    [Fact]
    public async Task Without_a_publisher_key_the_signature_headers_are_not_consulted()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // This text would be rejected as a signature if it were looked at; the run below is never
        // given a publisher key.
        SignAnswers(world, s => s with { SignatureOverride = "nonsense" });
        using var run = world.NewRun().Boot();

        run.RunUntilStarted();

        Assert.Empty(run.Errors);
    }

    private static string RootKey { get; } = Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfo());

    /// <summary>
    /// The columns are the kind of key, its text, whether packages are verified, and the expected
    /// message. Bad keys fail at different depths: text that is not base64, base64 that holds no
    /// key, and a real key on the P-384 curve. The rows with `false` use a usable key, so there the
    /// missing package verification alone stops the start.
    /// </summary>
    public static TheoryData<string, string, bool, string> BadKeySettings => new()
    {
        { "publisher", "not base64!", true, "the publisher key is unusable: The publisher key is not base64 text." },
        { "publisher", Convert.ToBase64String("not a key"u8.ToArray()), true, "the publisher key is unusable" },
        { "publisher", Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfo()), true, "not a single ECDSA P-256 public key" },
        { "publisher", PublisherKey, false, "a build with a publisher key must verify its packages" },
        { "root", "not base64!", true, "the root key is unusable: The key is not base64 text." },
        { "root", Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfo()), true, "the root key is unusable: The key is not a single ECDSA P-256 public key" },
        { "root", RootKey, false, "a build with a root key must verify its packages (LauncherVerifyPackages=true)" },
    };

    [Theory]
    [MemberData(nameof(BadKeySettings))]
    public async Task A_build_with_an_unusable_publisher_or_root_key_does_not_start(string setting, string key, bool verify, string problem)
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var run = world.NewRun(verify: verify);
        // Set through the options, so the key is examined during Boot and a problem becomes a
        // logged error. RequireSignedAnswers, called below, throws at once instead.
        run.Launcher.Options = setting == "root" ? run.Launcher.Options with { RootKey = key } : run.Launcher.Options with { PublisherKey = key };

        // No frames are run afterwards: the error must be there when Boot returns, before a
        // request goes out.
        run.Boot();

        Assert.Contains(problem, Assert.Single(run.Errors), StringComparison.Ordinal);
        Assert.Empty(world.Server.Requests);
        Assert.Throws<FormatException>(() => run.Launcher.RequireSignedAnswers("not base64!"));
    }

    /// <summary>Answers the version query with the world's answer, signed for the request received, then changed by <paramref name="change"/>.</summary>
    private static void SignAnswers(LauncherWorld world, Func<Signed, Signed> change) =>
        world.Server.Route(FakeBackend.VersionPath, async context =>
        {
            // The last recorded request is the one being answered, and signing over its form
            // fields ties the answer to it.
            var form = QueryHelpers.ParseQuery(world.Server.VersionRequests[^1].BodyText);
            var body = Encoding.UTF8.GetBytes(world.Server.VersionAnswer);
            // The same body is passed as signed and as sent; a change that replaces just one of
            // them makes the two differ.
            var signed = change(new Signed(form["buildType"]!, form["gameVersion"]!, form["isPre"]!, body, body, DateTimeOffset.UtcNow + s_lifetime, Publisher));
            if (!signed.Unsigned)
            {
                // The number signed is the number sent, so dropping the fraction of a second
                // cannot break the signature.
                var expires = signed.Expires.ToUnixTimeSeconds();
                var message = VersionSignature.Message(signed.BuildType, signed.GameVersion, signed.IsPre, expires, signed.SignedBody);
                // This format is the two values at fixed width, 64 bytes in all for P-256, rather
                // than the variable-length DER form. The launcher must read the same one.
                var signature = signed.Signer.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
                context.Response.Headers[VersionSignature.SignatureHeader] = signed.SignatureOverride ?? Convert.ToBase64String(signature);
                context.Response.Headers[VersionSignature.ExpiresHeader] = signed.ExpiresOverride ?? expires.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            context.Response.ContentType = signed.ContentType;
            await context.Response.Body.WriteAsync(signed.SentBody);
        });

    /// <summary>
    /// Fixes only the wall clock; timers and timestamps still come from the TimeProvider base
    /// class.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

/// <summary>What the servers hand the launcher must come from the configured servers and carry the names asked for.</summary>
public sealed class ForeignAnswerTests
{
    [Fact]
    public async Task A_version_query_redirected_to_another_host_fails_and_that_host_is_never_asked()
    {
        await using var world = await LauncherWorld.CreateAsync();
        await using var squatter = await FakeBackend.StartAsync();
        // The second backend holds a perfectly good answer, so following the redirect would not
        // fail for want of content.
        squatter.VersionAnswer = world.Server.VersionAnswer;
        // Both names reach the same machine, so the target is reachable and only the host name
        // differs.
        var elsewhere = squatter.BaseAddress.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) + FakeBackend.VersionPath;
        world.Server.Route(FakeBackend.VersionPath, context =>
        {
            // A 307 keeps method and body, so a client that followed it would pass the whole query
            // on to the other host.
            context.Response.StatusCode = 307;
            context.Response.Headers.Location = elsewhere;
            return Task.CompletedTask;
        });
        using var run = world.NewRun().Boot();

        run.RunUntil(() => run.Engine.App.QuitRequested, "the quit request");

        Assert.Contains($"redirects to '{elsewhere}', which is refused: it leaves the host 127.0.0.1", Assert.Single(run.Errors), StringComparison.Ordinal);
        Assert.Empty(squatter.Requests);
    }

    [Fact]
    public async Task A_package_redirected_to_another_port_is_not_fetched_from_there()
    {
        await using var world = await LauncherWorld.CreateAsync();
        await using var squatter = await FakeBackend.StartAsync();
        var path = $"{FakeBackend.AssembliesPath}asm_Game.Core_{world.CoreHash}.bytes";
        world.Server.Route(path, context =>
        {
            context.Response.StatusCode = 302;
            // Here the host stays the same and only the port differs, which must be enough for a
            // refusal.
            context.Response.Headers.Location = squatter.BaseAddress + path;
            return Task.CompletedTask;
        });
        using var run = world.NewRun().Boot();

        Assert.Contains("download of", run.RunUntilLoadFailed(), StringComparison.Ordinal);
        Assert.Contains(run.Errors, e => e.StartsWith("[GetDataAsync] Exception: ", StringComparison.Ordinal) && e.Contains($"redirects to '{squatter.BaseAddress}{path}', which is refused", StringComparison.Ordinal));
        Assert.Empty(squatter.Requests);
        Assert.DoesNotContain(world.SandboxFiles(), f => f.StartsWith("Game.Core", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two grounds for refusal are covered: the name of an assembly the application ships, and a
    /// name that a shipped assembly lists as a friend. A friend can reach internal members, so game
    /// code under such a name would gain access to them.
    /// </summary>
    [Theory]
    [InlineData("Game.Launcher", "the application ships an assembly of that name")]
    [InlineData("Game.Launcher.Tests", "the application ships an assembly of that name")]
    [InlineData("Launchpad.Containers.Benchmarks", "'Launchpad.Containers' names 'Launchpad.Containers.Benchmarks' as a friend")]
    [InlineData("Ember.Tests", "'Ember' names 'Ember.Tests' as a friend")]
    public void The_code_runtime_refuses_the_launchers_name_and_the_friends_of_what_it_ships_even_when_asked_for_them(string name, string reason)
    {
        using var sandbox = new TempSandbox();
        using var engine = new Ember.Engine(new Ember.EngineOptions { PersistentDataPath = sandbox.Root, LogToConsole = false, LogToFile = false });
        // The image really carries the name asked for, so a mismatch between the two cannot be the
        // cause of the refusal.
        var image = GameCodeBuilder.Compile(name, "namespace Squat; public static class Here { }");

        var refused = Assert.Throws<FileLoadException>(() => engine.Code.LoadFromImage(name, image.Image, image.Symbols));

        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Ember")]
    [InlineData("Game.Launcher")]
    [InlineData("System.Text.Json")]
    [InlineData("Game.Launcher.Tests")]
    [InlineData("Game.Main")]
    public async Task A_package_whose_image_carries_another_name_is_not_loaded(string carried)
    {
        await using var world = await LauncherWorld.CreateAsync();
        // The Game.Main row uses the real image, showing that even genuine game code is refused
        // when it arrives as Game.Core.
        var image = carried == "Game.Main" ? GameCodeBuilder.Main : GameCodeBuilder.Compile(carried, "namespace Squat; public static class Here { }");
        // Published under its own correct hash, so the download passes that check and only the
        // name inside the image is wrong.
        world.PublishCore(TestPackages.Pack(TestPackages.CodePackagePayload(image.Image, image.Symbols)));
        world.Announce();
        using var run = world.NewRun().Boot();

        var failure = run.RunUntilLoadFailed();

        Assert.Contains($"The image given for 'Game.Core' is of assembly '{carried}'", failure, StringComparison.Ordinal);
        Assert.Empty(run.Engine.Code.GameAssemblies);
        // Loading stops at Game.Core, so the next package is not even requested.
        Assert.DoesNotContain(world.Server.PackageRequests, r => r.Path.Contains("Game.Main", StringComparison.Ordinal));
    }
}
