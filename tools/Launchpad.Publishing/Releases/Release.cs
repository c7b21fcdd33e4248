namespace Launchpad.Publishing.Releases;

/// <summary>Where a release stands among the releases of its build type and application version.</summary>
public enum ReleaseStatus
{
    /// <summary>The release the backend answers with.</summary>
    Current = 0,

    /// <summary>Replaced by a later release; a rollback may make it current again.</summary>
    Superseded = 1,

    /// <summary>Taken back by a rollback; it is never answered again.</summary>
    RolledBack = 2,
}

/// <summary>A registered release: the version configuration for one build type and application version.</summary>
/// <param name="Id">The release number, increasing with every publish.</param>
/// <param name="BuildType">The build type it answers (0 to 255).</param>
/// <param name="AppVersion">The application version it answers, or "*" for any version.</param>
/// <param name="PublishedAt">When it was registered.</param>
/// <param name="Info">The values of the ten answer keys.</param>
/// <param name="Status">Whether it is current.</param>
public sealed record Release(long Id, int BuildType, string AppVersion, DateTimeOffset PublishedAt, ReleaseInfo Info, ReleaseStatus Status)
{
    /// <summary>The application version that stands for any version.</summary>
    public const string AnyVersion = "*";

    /// <summary>The publisher's signed statement of the release with its release key's certificate; null when it was published without a release key, or not read with it.</summary>
    public SignedRelease? Signed { get; init; }
}

/// <summary>A release statement as the packer signed it, with the certificate of the release key that signed it: what the backend serves beside the answer.</summary>
/// <param name="Statement">The signed statement, in its travelling form.</param>
/// <param name="ReleaseCertificate">The root's certificate of the release key, in its travelling form.</param>
public sealed record SignedRelease(string Statement, string ReleaseCertificate)
{
    /// <summary>
    /// Beside a staged release: the publisher's rollback statement of the release the installs outside its share keep
    /// (signed by the same release key), which the backend serves with that release, so a halt can send back the
    /// installs that started the staged one; null when there is none.
    /// </summary>
    public SignedFallback? Fallback { get; init; }
}

/// <summary>A rollback statement signed ahead for the release that serves the rest of a staged release's slot.</summary>
/// <param name="ReleaseId">The release it is for.</param>
/// <param name="Statement">The signed statement, in its travelling form; its release key's certificate is the staged release's.</param>
public sealed record SignedFallback(long ReleaseId, string Statement);
