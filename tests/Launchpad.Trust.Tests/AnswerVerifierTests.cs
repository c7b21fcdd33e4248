/*
 * Checks AnswerVerifier from both sides, with tables of answers it must refuse and answers it must
 * take. Every table case starts from a new Scenario that is valid as it stands, changes it, has it
 * signed and then verifies it. Refused cases may also alter the finished answer after signing, as
 * someone between backend and launcher could. Three further tests cover a backend that holds only
 * the freshness key, the replacement of a release key, and the change of single header characters.
 */
using System.Text;

namespace Launchpad.Trust.Tests;

/// <summary>The launcher's check of an answer: every rule refuses its case and names it; what the publisher signs is taken.</summary>
public sealed class AnswerVerifierTests
{
    /// <summary>
    /// Made runs before the answer is signed, so the signatures cover its change; OnTheWire runs
    /// afterwards, so they do not. A case picks the one that lets the check it is after be reached.
    /// </summary>
    private sealed record Case(Action<Scenario>? Made = null, Action<Scenario>? OnTheWire = null);

    /// <summary>
    /// The message is a part of the expected error text. It ties each case to one check, so a case
    /// that is refused for some other reason fails the test.
    /// </summary>
    private static readonly Dictionary<string, (Case Case, string Message)> s_refused = new()
    {
        ["statement by a key the root never certified"] = (new(Made: s =>
        {
            // The stranger's signature matches the stranger's certificate, so the only thing wrong
            // is the root that certified it.
            var stranger = s.NewKey();
            s.StatementSigner = stranger;
            s.ReleaseCertificate = s.Certify(stranger, KeyRole.Release, root: s.NewKey());
        }), "release key certificate is not certified by this application's root key"),
        ["statement by another key than the certified one"] = (new(Made: s => s.StatementSigner = s.NewKey()),
            "release statement's signature does not hold"),
        ["statement by a revoked release key"] = (new(Made: s => s.Revocations = s.Revoke(1, s.ReleaseKey)), "release key is revoked"),
        ["statement by an expired release key"] = (new(Made: s =>
            s.ReleaseCertificate = s.Certify(s.ReleaseKey, KeyRole.Release, notAfter: Scenario.Start - TimeSpan.FromSeconds(1))), "expired"),
        ["release key not yet valid"] = (new(Made: s =>
            s.ReleaseCertificate = s.Certify(s.ReleaseKey, KeyRole.Release, notBefore: Scenario.Start + TimeSpan.FromHours(1))), "not yet valid"),
        ["freshness key used as a release key"] = (new(Made: s =>
        {
            // Signer and certificate are swapped together: the signature fits the key, and only
            // the role written in the certificate is wrong.
            s.StatementSigner = s.FreshnessKey;
            s.ReleaseCertificate = s.FreshnessCertificate;
        }), "certifies a freshness key"),
        ["release key used as a freshness key"] = (new(Made: s =>
        {
            // The same swap the other way round, with a release key in the place of the freshness
            // key.
            s.FreshnessSigner = s.ReleaseKey;
            s.FreshnessCertificate = s.ReleaseCertificate;
        }), "certifies a release key"),
        ["revoked freshness key"] = (new(Made: s => s.Revocations = s.Revoke(1, s.FreshnessKey)), "freshness key is revoked"),
        ["expired freshness key"] = (new(Made: s =>
            s.FreshnessCertificate = s.Certify(s.FreshnessKey, KeyRole.Freshness, notAfter: Scenario.Start - TimeSpan.FromDays(1))), "expired"),
        ["freshness over another nonce"] = (new(Made: s => s.SignedFor = s.Request with { Nonce = TrustHeaders.NewNonce() }),
            "freshness signature does not hold"),
        ["freshness by an uncertified key"] = (new(Made: s => s.FreshnessSigner = s.NewKey()), "freshness signature does not hold"),
        ["a replayed answer for the same fields"] = (new(OnTheWire: s => s.Request = s.Request with { Nonce = TrustHeaders.NewNonce() }),
            "freshness signature does not hold"),
        ["a changed body"] = (new(OnTheWire: s => s.Body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(s.Body!).Replace("1.0", "9.0", StringComparison.Ordinal))),
            "freshness signature does not hold"),
        ["a lengthened expiry"] = (new(OnTheWire: s => s.Headers[TrustHeaders.Expires] = (Scenario.Start + TimeSpan.FromDays(9)).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture)),
            "freshness signature does not hold"),
        ["a statement swapped for another one of the publisher"] = (new(OnTheWire: s =>
            s.Headers[TrustHeaders.Statement] = (s.Statement with { Issued = Scenario.Start }).Sign(s.ReleaseKey)), "freshness signature does not hold"),
        ["an expired answer"] = (new(OnTheWire: s => s.Now = s.Expires), "expired at"),
        ["body hashes other than the statement's"] = (new(Made: s => s.Body = Scenario.AnswerOf(s.Statement with { AsmMain = new string('b', 64) })),
            "\"asmMain\" is 'bbbb"),
        ["a body that names a hash twice"] = (new(Made: s => s.Body = Encoding.UTF8.GetBytes(
            Encoding.UTF8.GetString(Scenario.AnswerOf(s.Statement)).Replace("}", $",\"asm\\u0043ore\":\"{new string('b', 64)}\"}}", StringComparison.Ordinal))),
            "\"asmCore\" is given twice"),
        ["a body that is not JSON"] = (new(Made: s => s.Body = "asmCore"u8.ToArray()), "not JSON"),
        ["a statement for another slot"] = (new(Made: s => s.Statement = s.Statement with { BuildType = 2 }), "not for this request"),
        ["a lower release id without rollback"] = (new(Made: s => s.Device = new DeviceTrust(8, 0)), "lower than release 8"),
        ["a staged release served to an install outside its share"] = (new(Made: s =>
        {
            // Shares are counted in ten-thousandths: 500 is the 5 % named in the message. Buckets
            // 0 to 499 are inside, so an install with bucket 500 or higher is refused.
            s.Statement = s.Statement with { RolloutShare = 500 };
            s.Device = new DeviceTrust(0, 0, InstallWhere(bucket => bucket >= 500));
        }), "is for 5 % of installs, and this install (bucket "),
        ["a staged release for any version, its install outside the share of the \"*\" slot"] = (new(Made: s =>
        {
            s.Statement = s.Statement with { RolloutShare = 500, AppVersion = ReleaseStatement.AnyVersion };
            // The chosen id has a bucket of 500 or higher in the "*" slot but below 500 in the
            // "1.2.0" slot. Such an install would pass if the bucket were worked out from the
            // requested version instead of the version in the statement.
            s.Device = new DeviceTrust(0, 0, InstallWhere(bucket => bucket >= 500, inside: ("1.2.0", 500)));
        }), "the backend served it beyond the share its publisher signed"),
        ["an older revocation list after a newer one"] = (new(Made: s =>
        {
            // The list carries number 1 and the device has already seen number 2, so it is refused
            // although it revokes no key.
            s.Revocations = s.Revoke(1);
            s.Device = new DeviceTrust(0, 2);
        }), "older than number 2"),
        ["no revocation list after one was seen"] = (new(Made: s => s.Device = new DeviceTrust(0, 1)), "carries no revocation list"),
        ["a revocation list by another root"] = (new(Made: s =>
        {
            // The list names the other key as its root and is signed by that same key, so it is
            // consistent in itself. Only the comparison with the application's own root can refuse
            // it.
            var other = s.NewKey();
            s.Revocations = new RevocationList(5, Scenario.Start, [], TrustKey.IdOf(other)).Sign(other);
        }), "revocation list is not signed by this application's root key"),
        ["an oversize certificate"] = (new(OnTheWire: s => s.Headers[TrustHeaders.ReleaseCertificate] += new string('A', TrustHeaders.MaxCertificateLength)),
            "more than the 1024 taken"),
        ["an oversize statement"] = (new(OnTheWire: s => s.Headers[TrustHeaders.Statement] = new string('A', TrustHeaders.MaxStatementLength + 1)),
            "more than the 2048 taken"),
        ["an oversize revocation list"] = (new(OnTheWire: s => s.Headers[TrustHeaders.Revocations] = new string('A', TrustHeaders.MaxRevocationsLength + 1)),
            "more than the 4096 taken"),
        ["an oversize freshness signature"] = (new(OnTheWire: s => s.Headers[TrustHeaders.Freshness] += "AAAA"), "not a base64 P-256 signature"),
        ["an oversize expiry"] = (new(OnTheWire: s => s.Headers[TrustHeaders.Expires] = new string('9', 40)), "not a time in seconds"),
        ["a certificate that is no signed document"] = (new(OnTheWire: s => s.Headers[TrustHeaders.FreshnessCertificate] = "not.signed"),
            "freshness key certificate is not a signed document"),
        ["no statement"] = (new(OnTheWire: s => s.Headers.Remove(TrustHeaders.Statement)), $"lacks the {TrustHeaders.Statement} header"),
        ["no freshness signature"] = (new(OnTheWire: s => s.Headers.Remove(TrustHeaders.Freshness)), $"lacks the {TrustHeaders.Freshness} header"),
    };

    /// <summary>
    /// Only the names go to xUnit, which makes each case a test of its own with a readable name;
    /// the delegates are looked up again in the test.
    /// </summary>
    public static TheoryData<string> Refused => [.. s_refused.Keys];

    [Theory]
    [MemberData(nameof(Refused))]
    public void Each_rule_refuses_its_case_and_says_which_check_failed(string name)
    {
        var (change, message) = s_refused[name];
        // A new scenario for each case, because the cases change it in place.
        using var scenario = new Scenario();
        change.Made?.Invoke(scenario);
        scenario.Sign();
        // Has to come after Sign, which would otherwise cover the change with valid signatures.
        change.OnTheWire?.Invoke(scenario);

        var failure = Assert.Throws<InvalidDataException>(scenario.Verify);

        Assert.Contains(message, failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These changes are all made before signing. Several sit on a boundary: a release id equal to
    /// the device's last one passes, and a certificate whose end equals the scenario's start time
    /// is still valid. An answer's own expiry is stricter, as the refused cases show: it no longer
    /// holds at the very second it names.
    /// </summary>
    private static readonly Dictionary<string, Action<Scenario>> s_taken = new()
    {
        ["the publisher's release, fresh for this request"] = _ => { },
        ["the release the device started last"] = s => s.Device = new DeviceTrust(7, 0),
        ["a newer release"] = s => s.Device = new DeviceTrust(3, 0),
        ["a lower release id signed as a rollback"] = s =>
        {
            // The scenario's release id is below 9, which is refused without this flag. The flag
            // is part of the signed statement, so only the holder of the release key can allow a
            // step back.
            s.Statement = s.Statement with { Rollback = true };
            s.Device = new DeviceTrust(9, 0);
        },
        ["a release for any version"] = s => s.Statement = s.Statement with { AppVersion = ReleaseStatement.AnyVersion },
        ["a staged release, to a query that sent no install id"] = s => s.Statement = s.Statement with { RolloutShare = 500 },
        ["a staged release to an install inside its share"] = s =>
        {
            s.Statement = s.Statement with { RolloutShare = 500 };
            // Takes the first generated id with a bucket below 500, the counterpart of the refused
            // case at 500 and above.
            s.Device = new DeviceTrust(0, 0, InstallWhere(bucket => bucket < 500));
        },
        ["a release for all to any install"] = s => s.Device = new DeviceTrust(0, 0, InstallWhere(bucket => bucket >= 9000)),
        ["the revocation list the device has seen, naming other keys"] = s =>
        {
            // The list has the same number the device has seen, which passes: only a lower number
            // is refused. The key it names is a new one that signs nothing here.
            s.Revocations = s.Revoke(2, s.NewKey());
            s.Device = new DeviceTrust(0, 2);
        },
        ["a certificate on the last second of its window"] = s =>
            s.ReleaseCertificate = s.Certify(s.ReleaseKey, KeyRole.Release, notAfter: Scenario.Start),
    };

    public static TheoryData<string> Taken => [.. s_taken.Keys];

    /// <summary>An install id whose bucket in the statement's slot (build type 1, "*" or "1.2.0") passes <paramref name="where"/>; with <paramref name="inside"/>, one that is inside that share of that version's slot too.</summary>
    private static string InstallWhere(Func<int, bool> where, (string Version, int Share)? inside = null) =>
        Enumerable.Range(0, 100_000).Select(i => $"install-{i}")
            .First(id => where(InstallBucket.Of(1, inside is null ? "1.2.0" : ReleaseStatement.AnyVersion, id))
                && (inside is not { } slot || InstallBucket.Of(1, slot.Version, id) < slot.Share));

    [Theory]
    [MemberData(nameof(Taken))]
    public void What_the_publisher_signed_and_the_backend_made_fresh_is_taken(string name)
    {
        using var scenario = new Scenario();
        s_taken[name](scenario);
        scenario.Sign();

        var verified = scenario.Verify();

        Assert.Equal(scenario.Statement, verified.Statement);
        Assert.Equal(TrustKey.IdOf(scenario.ReleaseKey), verified.ReleaseCertificate.KeyId);
        Assert.Equal(TrustKey.IdOf(scenario.FreshnessKey), verified.FreshnessCertificate.KeyId);
        Assert.Equal(scenario.Expires, verified.Expires);
        // The launcher is to remember the higher of the number it knew and the number in the
        // answer. The 2 is the number of the only list among these cases, so a new case with
        // another number needs this line changed.
        Assert.Equal(Math.Max(scenario.Device.RevocationSerial, scenario.Revocations is null ? 0 : 2), verified.RevocationSerial);
    }

    [Fact]
    public void A_backend_with_only_the_freshness_key_can_make_answers_fresh_but_never_name_code_of_its_own()
    {
        using var scenario = new Scenario();
        // A statement of the backend's own making: different package hashes and a release id high
        // enough not to be stopped as a downgrade.
        var own = scenario.Statement with { AsmCore = new string('6', 64), AsmMain = new string('6', 64), ReleaseId = 99 };
        var real = scenario.Statement.Sign(scenario.ReleaseKey);
        var selfMadeRoot = scenario.NewKey();
        // Each attempt gets one step further than a plain forgery and has to fail at a different
        // check: the role of the key, the statement's signature, the root behind the certificate,
        // and last the comparison of a genuine statement with a body that names other packages.
        var attempts = new (string Statement, string ReleaseCertificate, byte[] Body, string Message)[]
        {
            (own.Sign(scenario.FreshnessKey), scenario.FreshnessCertificate, Scenario.AnswerOf(own), "certifies a freshness key"),
            (own.Sign(scenario.FreshnessKey), scenario.ReleaseCertificate, Scenario.AnswerOf(own), "release statement's signature does not hold"),
            (own.Sign(scenario.FreshnessKey), scenario.Certify(scenario.FreshnessKey, KeyRole.Release, root: selfMadeRoot), Scenario.AnswerOf(own), "not certified by this application's root key"),
            (real, scenario.ReleaseCertificate, Scenario.AnswerOf(own), "body names other packages than its release statement"),
        };

        foreach (var (statement, certificate, body, message) in attempts)
        {
            // The freshness signature is made properly over exactly this statement and body, so it
            // holds, and the refusal has to come from the release side.
            var fresh = FreshAnswer.Sign(scenario.FreshnessKey, scenario.Request, scenario.Expires, statement, body);
            var headers = new Dictionary<string, string>
            {
                [TrustHeaders.ReleaseCertificate] = certificate,
                [TrustHeaders.FreshnessCertificate] = scenario.FreshnessCertificate,
                [TrustHeaders.Statement] = statement,
                [TrustHeaders.Freshness] = fresh.Freshness,
                [TrustHeaders.Expires] = fresh.Expires,
            };

            // GetValueOrDefault gives null for a header that is not in the dictionary, here the
            // revocation list.
            var failure = Assert.Throws<InvalidDataException>(() => AnswerVerifier.Verify(
                scenario.RootPublicKey, scenario.Request, body, headers.GetValueOrDefault, scenario.Now, default));
            Assert.Contains(message, failure.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_new_release_key_certified_and_the_old_one_revoked_needs_no_new_root()
    {
        using var scenario = new Scenario();
        var rootBefore = scenario.RootPublicKey;
        var oldKey = scenario.ReleaseKey;
        var oldCertificate = scenario.ReleaseCertificate;
        // Shows that the old key is accepted before the change, so the refusals further down are
        // due to the revocation.
        scenario.Sign().Verify();

        var newKey = scenario.NewKey();
        // Certificate and signer have to change together; either one alone fails the check of the
        // statement's signature.
        scenario.ReleaseCertificate = scenario.Certify(newKey, KeyRole.Release);
        scenario.StatementSigner = newKey;
        scenario.Revocations = scenario.Revoke(1, oldKey);
        scenario.Statement = scenario.Statement with { ReleaseId = 8 };
        var rotated = scenario.Sign().Verify();

        Assert.Equal(rootBefore, scenario.RootPublicKey);
        Assert.Equal(TrustKey.IdOf(newKey), rotated.ReleaseCertificate.KeyId);
        Assert.Equal(1, rotated.RevocationSerial);

        // The old key's answers, with the list or without it, no longer pass on a device that has seen the list.
        scenario.Device = new DeviceTrust(8, rotated.RevocationSerial);
        scenario.ReleaseCertificate = oldCertificate;
        scenario.StatementSigner = oldKey;
        Assert.Contains("is revoked", Assert.Throws<InvalidDataException>(() => scenario.Sign().Verify()).Message, StringComparison.Ordinal);
        // Leaving the list out does not bring the old key back: the device has seen number 1 and
        // insists on a list.
        scenario.Revocations = null;
        Assert.Contains("carries no revocation list", Assert.Throws<InvalidDataException>(() => scenario.Sign().Verify()).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Any_change_to_a_header_at_any_place_is_refused_as_invalid_data_and_never_taken()
    {
        using var scenario = new Scenario();
        // A list is added so that its header is among those altered below; it names an unrelated
        // key, so the untouched answer still passes.
        scenario.Revocations = scenario.Revoke(1, scenario.NewKey());
        scenario.Sign();
        // The names are copied first because the loop writes to the collection they come from.
        foreach (var name in scenario.Headers.Keys.ToArray())
        {
            var original = scenario.Headers[name];
            for (var at = 0; at < original.Length; at++)
            {
                // Picks a character that is sure to differ and keeps the length: "ABC" changed at
                // index 1 becomes "ACC". The last characters are tried too, where base64 can leave
                // bits unused and a lenient decoder would return the same bytes.
                var changed = original[at] == 'B' ? 'C' : 'B';
                scenario.Headers[name] = string.Concat(original.AsSpan(0, at), new ReadOnlySpan<char>(in changed), original.AsSpan(at + 1));

                Assert.Throws<InvalidDataException>(scenario.Verify);
            }

            // Put back before the next header is tried, so exactly one character is wrong at any
            // time.
            scenario.Headers[name] = original;
        }

        // The restored answer must pass, which shows that each refusal above came from the one
        // changed character.
        scenario.Verify();
    }
}
