using System.Security.Cryptography;
using System.Text;

namespace Launchpad.Trust.Tests;

/// <summary>A root with a certified release key and freshness key, and one answer they make; each part can be changed before or after signing.</summary>
internal sealed class Scenario : IDisposable
{
    public static readonly DateTimeOffset Start = new(2030, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly List<ECDsa> _keys = [];

    public Scenario()
    {
        Root = NewKey();
        ReleaseKey = NewKey();
        FreshnessKey = NewKey();
        ReleaseCertificate = Certify(ReleaseKey, KeyRole.Release);
        FreshnessCertificate = Certify(FreshnessKey, KeyRole.Freshness);
        StatementSigner = ReleaseKey;
        FreshnessSigner = FreshnessKey;
        Statement = new ReleaseStatement
        {
            BuildType = 1,
            AppVersion = "1.2.0",
            ReleaseId = 7,
            AsmCore = new string('c', 64),
            AsmMain = new string('a', 64),
            AsmMetas = new string('e', 64),
            Issued = Start - TimeSpan.FromDays(1),
        };
        Request = new VersionRequest("1", "1.2.0", "0", TrustHeaders.NewNonce());
        SignedFor = Request;
        Now = Start;
        Expires = Start + TimeSpan.FromMinutes(5);
    }

    public ECDsa Root { get; }

    public string RootPublicKey => TrustKey.PublicKeyOf(Root);

    public ECDsa ReleaseKey { get; }

    public ECDsa FreshnessKey { get; }

    // The parts of the answer, as the publisher and the backend make them.
    public ReleaseStatement Statement { get; set; }

    public ECDsa StatementSigner { get; set; }

    public string ReleaseCertificate { get; set; }

    public string FreshnessCertificate { get; set; }

    public ECDsa FreshnessSigner { get; set; }

    public string? Revocations { get; set; }

    public VersionRequest SignedFor { get; set; }

    public DateTimeOffset Expires { get; set; }

    /// <summary>The body to send; null for the answer of <see cref="Statement"/>'s hashes.</summary>
    public byte[]? Body { get; set; }

    // What the device asks and knows.
    public VersionRequest Request { get; set; }

    public DateTimeOffset Now { get; set; }

    public DeviceTrust Device { get; set; }

    /// <summary>The answer's headers once <see cref="Sign"/> has run; changed afterwards, they are what travels.</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public ECDsa NewKey()
    {
        var key = TrustKey.Create();
        _keys.Add(key);
        return key;
    }

    public string Certify(ECDsa key, KeyRole role, DateTimeOffset? notBefore = null, DateTimeOffset? notAfter = null, ECDsa? root = null)
    {
        root ??= Root;
        return new KeyCertificate(
            role, TrustKey.PublicKeyOf(key), notBefore ?? Start - TimeSpan.FromDays(30), notAfter ?? Start + TimeSpan.FromDays(30), TrustKey.IdOf(root))
            .Sign(root);
    }

    public string Revoke(long serial, params ECDsa[] keys) =>
        new RevocationList(serial, Start, keys.Select(TrustKey.IdOf), TrustKey.IdOf(Root)).Sign(Root);

    public static byte[] AnswerOf(ReleaseStatement statement) => Encoding.UTF8.GetBytes(
        $$"""{"serverVersion":"1.0","manifest":"","url":"","wss":"","resVersion":0,"platform":0,"isAuditing":0,"asmCore":"{{statement.AsmCore}}","asmMain":"{{statement.AsmMain}}","asmMetas":"{{statement.AsmMetas}}"}""");

    public Scenario Sign()
    {
        Body ??= AnswerOf(Statement);
        var statement = Statement.Sign(StatementSigner);
        var freshness = FreshAnswer.Sign(FreshnessSigner, SignedFor, Expires, statement, Body);
        Headers.Clear();
        Headers[TrustHeaders.ReleaseCertificate] = ReleaseCertificate;
        Headers[TrustHeaders.FreshnessCertificate] = FreshnessCertificate;
        Headers[TrustHeaders.Statement] = statement;
        Headers[TrustHeaders.Freshness] = freshness.Freshness;
        Headers[TrustHeaders.Expires] = freshness.Expires;
        if (Revocations is not null)
        {
            Headers[TrustHeaders.Revocations] = Revocations;
        }

        return this;
    }

    public VerifiedAnswer Verify() =>
        AnswerVerifier.Verify(RootPublicKey, Request, Body, name => Headers.GetValueOrDefault(name), Now, Device);

    public void Dispose()
    {
        foreach (var key in _keys)
        {
            key.Dispose();
        }
    }
}
