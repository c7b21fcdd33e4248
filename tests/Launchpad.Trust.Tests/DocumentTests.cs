namespace Launchpad.Trust.Tests;

/// <summary>The signed documents: each reads back as it was signed, and no signature of one kind opens another kind.</summary>
public sealed class DocumentTests
{
    [Fact]
    public void Each_document_reads_back_as_it_was_signed()
    {
        using var scenario = new Scenario();
        var rootId = TrustKey.IdOf(scenario.Root);

        var certificate = KeyCertificate.Open(scenario.ReleaseCertificate, scenario.Root);
        Assert.Equal(
            (KeyRole.Release, TrustKey.PublicKeyOf(scenario.ReleaseKey), TrustKey.IdOf(scenario.ReleaseKey), rootId),
            (certificate.Role, certificate.PublicKey, certificate.KeyId, certificate.IssuerKeyId));
        Assert.Equal((Scenario.Start - TimeSpan.FromDays(30), Scenario.Start + TimeSpan.FromDays(30)), (certificate.NotBefore, certificate.NotAfter));

        var first = new RevocationList(1, Scenario.Start, [TrustKey.IdOf(scenario.FreshnessKey)], rootId);
        var next = RevocationList.Next(RevocationList.Open(first.Sign(scenario.Root), scenario.Root), [TrustKey.IdOf(scenario.ReleaseKey), TrustKey.IdOf(scenario.FreshnessKey)], Scenario.Start, rootId);
        var list = RevocationList.Open(next.Sign(scenario.Root), scenario.Root);
        Assert.Equal(2, list.Serial);
        Assert.Equal(new[] { TrustKey.IdOf(scenario.ReleaseKey), TrustKey.IdOf(scenario.FreshnessKey) }.Order(StringComparer.Ordinal), list.KeyIds);

        var statement = scenario.Statement with { RolloutShare = 1, Rollback = true, AppVersion = "*" };
        Assert.Equal(statement, ReleaseStatement.Open(statement.Sign(scenario.ReleaseKey), scenario.ReleaseKey));
    }

    [Fact]
    public void A_document_signed_as_one_kind_never_opens_as_another_with_the_same_key()
    {
        using var scenario = new Scenario();
        var list = new RevocationList(1, Scenario.Start, [], TrustKey.IdOf(scenario.Root)).Sign(scenario.Root);
        var statementByRoot = scenario.Statement.Sign(scenario.Root);

        Assert.Contains("names another purpose", Assert.Throws<InvalidDataException>(() => KeyCertificate.Open(list, scenario.Root)).Message, StringComparison.Ordinal);
        Assert.Contains("names another purpose", Assert.Throws<InvalidDataException>(() => KeyCertificate.Open(statementByRoot, scenario.Root)).Message, StringComparison.Ordinal);
        Assert.Contains("names another purpose", Assert.Throws<InvalidDataException>(() => RevocationList.Open(scenario.ReleaseCertificate, scenario.Root)).Message, StringComparison.Ordinal);
        Assert.Contains("names another purpose", Assert.Throws<InvalidDataException>(() => ReleaseStatement.Open(scenario.ReleaseCertificate, scenario.Root)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-1, null, "build type")]
    [InlineData(256, null, "build type")]
    [InlineData(1, 0, "rollout share")]
    [InlineData(1, 10_001, "rollout share")]
    public void A_statement_out_of_range_is_not_signed(int buildType, int? share, string message)
    {
        using var scenario = new Scenario();
        var statement = scenario.Statement with { BuildType = buildType, RolloutShare = share };

        Assert.Contains(message, Assert.Throws<ArgumentException>(() => statement.Sign(scenario.ReleaseKey)).Message, StringComparison.Ordinal);
    }
}
