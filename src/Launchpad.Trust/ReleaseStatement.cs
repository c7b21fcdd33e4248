using System.Globalization;
using System.Security.Cryptography;

namespace Launchpad.Trust;

/// <summary>The publisher's word on what one slot runs: its release id, the three package hashes, its rollout share, and whether it goes back.</summary>
/// <remarks>Signed by a release key, which the backend never holds; the backend can only serve a statement, never make one.</remarks>
public sealed record ReleaseStatement
{
    private const string Purpose = "Launchpad release statement v1";
    private const int MaxTextLength = 128;

    private readonly DateTimeOffset _issued;

    /// <summary>The rollout share that means every device.</summary>
    public const int WholeRollout = 10_000;

    /// <summary>The version a release for every application version names.</summary>
    public const string AnyVersion = "*";

    /// <summary>The slot's build type (0 to 255).</summary>
    public required int BuildType { get; init; }

    /// <summary>The slot's application version, or <see cref="AnyVersion"/>.</summary>
    public required string AppVersion { get; init; }

    /// <summary>The slot's pre-release flag as the request sends it ("0").</summary>
    public string IsPre { get; init; } = "0";

    /// <summary>The release's id: higher for every newer release of the slot.</summary>
    public required long ReleaseId { get; init; }

    /// <summary>"asmCore": the hash of the "Game.Core" package.</summary>
    public required string AsmCore { get; init; }

    /// <summary>"asmMain": the hash of the "Game.Main" package.</summary>
    public required string AsmMain { get; init; }

    /// <summary>"asmMetas": the hash of the metadata bundle.</summary>
    public required string AsmMetas { get; init; }

    /// <summary>The share of devices the release is for, in ten-thousandths (1 to <see cref="WholeRollout"/>); null when it is for all.</summary>
    public int? RolloutShare { get; init; }

    /// <summary>Whether the publisher sends devices back to this release from a newer one they have started.</summary>
    public bool Rollback { get; init; }

    /// <summary>When the statement was signed, in whole seconds.</summary>
    public required DateTimeOffset Issued
    {
        get => _issued;
        init => _issued = DateTimeOffset.FromUnixTimeSeconds(value.ToUnixTimeSeconds());
    }

    /// <summary>Whether the statement's share takes in the install <paramref name="installId"/> (<see cref="InstallBucket"/>); a release for all takes in every install.</summary>
    public bool Reaches(string installId) => RolloutShare is not { } share || InstallBucket.Of(BuildType, AppVersion, installId) < share;

    /// <summary>Whether the statement is for the slot that <paramref name="request"/> asks about.</summary>
    public bool IsFor(VersionRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.BuildType == BuildType.ToString(CultureInfo.InvariantCulture)
            && (AppVersion == AnyVersion || request.GameVersion == AppVersion)
            && request.IsPre == IsPre;
    }

    /// <summary>The statement signed by <paramref name="releaseKey"/>, in its travelling form.</summary>
    /// <exception cref="ArgumentException">A field is out of its range.</exception>
    public string Sign(ECDsa releaseKey)
    {
        ArgumentNullException.ThrowIfNull(releaseKey);
        if (Problem() is { } problem)
        {
            throw new ArgumentException($"The release statement cannot be signed: {problem}.");
        }

        return SignedDocument.Seal(Content(), releaseKey);
    }

    /// <summary>Reads a statement and checks that <paramref name="releaseKey"/> signed it.</summary>
    /// <exception cref="InvalidDataException">It is too long, damaged, or not signed by that key.</exception>
    public static ReleaseStatement Open(string text, ECDsa releaseKey)
    {
        ArgumentNullException.ThrowIfNull(releaseKey);
        var document = SignedDocument.Parse(text, TrustHeaders.MaxStatementLength, "release statement");
        if (!document.IsSignedBy(releaseKey))
        {
            throw new InvalidDataException(
                "The release statement's signature does not hold: it was changed, or not signed by the certified release key; it is refused.");
        }

        return Read(document.Content);
    }

    /// <summary>Reads a statement without checking who signed it: for a backend that must know what it serves. Only <see cref="Open"/> says it may be trusted.</summary>
    /// <exception cref="InvalidDataException">It is too long or damaged.</exception>
    public static ReleaseStatement ReadUnverified(string text) => Read(SignedDocument.Parse(text, TrustHeaders.MaxStatementLength, "release statement").Content);

    /// <summary>The SHA-256 of a statement's signed content, which a freshness signature covers.</summary>
    /// <exception cref="InvalidDataException">The text is not a signed document.</exception>
    public static byte[] DigestOf(string text) =>
        SHA256.HashData(SignedDocument.Parse(text, TrustHeaders.MaxStatementLength, "release statement").Content);

    private byte[] Content() => new CanonicalWriter(Purpose)
        .Number(BuildType)
        .Text(AppVersion)
        .Text(IsPre)
        .Number(ReleaseId)
        .Text(AsmCore)
        .Text(AsmMain)
        .Text(AsmMetas)
        .Number(RolloutShare ?? 0)
        .Number(Rollback ? 1 : 0)
        .Time(Issued)
        .ToArray();

    private static ReleaseStatement Read(ReadOnlySpan<byte> content)
    {
        var reader = new CanonicalReader(content, Purpose, "release statement");
        var buildType = reader.Number();
        var appVersion = reader.Text();
        var isPre = reader.Text();
        var releaseId = reader.Number();
        var core = reader.Text();
        var main = reader.Text();
        var metas = reader.Text();
        var share = reader.Number();
        var rollback = reader.Number();
        var issued = reader.Time();
        reader.End();
        var statement = buildType is >= 0 and <= 255 && share is >= 0 and <= WholeRollout && rollback is 0 or 1
            ? new ReleaseStatement
            {
                BuildType = (int)buildType,
                AppVersion = appVersion,
                IsPre = isPre,
                ReleaseId = releaseId,
                AsmCore = core,
                AsmMain = main,
                AsmMetas = metas,
                RolloutShare = share == 0 ? null : (int)share,
                Rollback = rollback == 1,
                Issued = issued,
            }
            : null;
        return statement?.Problem() is null && statement is not null ? statement
            : throw new InvalidDataException("The release statement is damaged: a field is out of its range.");
    }

    private string? Problem() =>
        BuildType is < 0 or > 255 ? $"the build type {BuildType} is not from 0 to 255"
        : ReleaseId < 1 ? $"the release id {ReleaseId} is not positive"
        : RolloutShare is < 1 or > WholeRollout ? $"the rollout share {RolloutShare} is not from 1 to {WholeRollout}"
        : new[] { AppVersion, IsPre, AsmCore, AsmMain, AsmMetas }.Any(t => string.IsNullOrEmpty(t) || t.Length > MaxTextLength)
            ? $"the version, pre flag and hashes must each be 1 to {MaxTextLength} characters"
        : null;
}
