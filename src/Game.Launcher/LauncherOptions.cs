using System.Globalization;
using System.Net;
using System.Reflection;
using Launchpad.Containers;
using Launchpad.Contract;

namespace Game.Launcher;

/// <summary>Where the launcher's three servers are, whether and how far packages are checked, and whose signature a version answer needs.</summary>
/// <remarks>
/// A shipped launcher runs with <see cref="Build"/>: the values baked into the assembly when it was built (MSBuild
/// properties LauncherPlatformServer, LauncherContentServer, LauncherLogService, LauncherVerifyPackages,
/// LauncherMaxPackageBytes, LauncherMaxUnpackedBytes, LauncherMaxExpansionRatio, LauncherPublisherKey, LauncherRootKey). Nothing is read from the command line or the environment: only the
/// code that composes the launcher can give it other options, through <see cref="GameLauncher(LauncherOptions)"/>, as a
/// development host or a test does to point it at a backend of its own. Each address is an origin: scheme, host and
/// optional port, no path.
/// </remarks>
public sealed record LauncherOptions
{
    private static readonly Lazy<LauncherOptions> s_build = new(ReadBuild);

    /// <summary>The package bound of a build that names none: 128 MiB.</summary>
    public const long DefaultMaxPackageBytes = 128L * 1024 * 1024;

    /// <summary>The options this assembly was built with.</summary>
    public static LauncherOptions Build => s_build.Value;

    /// <summary>The platform server's origin, which answers the version query.</summary>
    public required string PlatformServer { get; init; }

    /// <summary>The content server's origin, which serves the code packages.</summary>
    public required string ContentServer { get; init; }

    /// <summary>The log service's origin, which receives the error reports.</summary>
    public required string LogService { get; init; }

    /// <summary>Whether each package and the cached metadata bundle must have the SHA-256 that the version answer names; on by default.</summary>
    public bool VerifyPackages { get; init; } = true;

    /// <summary>The largest code package or metadata bundle taken; a longer download fails before it fills the memory.</summary>
    /// <remarks>Well above any real package (a few MiB).</remarks>
    public long MaxPackageBytes { get; init; } = DefaultMaxPackageBytes;

    /// <summary>The largest payload a package may unpack to; a container that claims more is refused before anything is allocated for it.</summary>
    /// <remarks>Well above a real game's packages (tens of MiB).</remarks>
    public long MaxUnpackedBytes { get; init; } = UnpackOptions.DefaultMaxUnpackedBytes;

    /// <summary>The most payload bytes a package may unpack to per byte of its container, beyond its first MiB; a zero-run bomb claims up to 255.</summary>
    public int MaxExpansionRatio { get; init; } = UnpackOptions.DefaultMaxExpansionRatio;

    /// <summary>How packages are unpacked under these options: their bounds, on every core.</summary>
    internal UnpackOptions Unpacking => new() { MaxUnpackedBytes = MaxUnpackedBytes, MaxExpansionRatio = MaxExpansionRatio };

    /// <summary>The publisher's public key (base64 SubjectPublicKeyInfo of an ECDSA P-256 key), or empty to take unsigned version answers.</summary>
    public string PublisherKey { get; init; } = "";

    /// <summary>The application's root public key (base64 SubjectPublicKeyInfo of an ECDSA P-256 key), or empty to judge answers as before.</summary>
    /// <remarks>
    /// With one, an answer is taken only when its release statement is signed by a release key the root certified and
    /// its freshness signature holds for this very query; the packages are then the statement's.
    /// </remarks>
    public string RootKey { get; init; } = "";

    /// <summary>Options with one origin for all three servers, verification on, the default package bound and no publisher key.</summary>
    /// <param name="origin">The origin of a backend that is platform server, content server and log service at once.</param>
    public static LauncherOptions OneServer(string origin) =>
        new() { PlatformServer = origin, ContentServer = origin, LogService = origin };

    /// <summary>Why these options cannot be used, or null when they can.</summary>
    public string? Problem() =>
        ProblemOf("platform server", PlatformServer) ?? ProblemOf("content server", ContentServer) ?? ProblemOf("log service", LogService)
        ?? (MaxPackageBytes > 0 ? null : $"the package bound must be positive, not {MaxPackageBytes}")
        ?? (MaxUnpackedBytes > 0 ? null : $"the bound on unpacked packages must be positive, not {MaxUnpackedBytes}")
        ?? (MaxExpansionRatio > 0 ? null : $"the bound on a package's expansion ratio must be positive, not {MaxExpansionRatio}")
        ?? PublisherKeyProblem()
        ?? RootKeyProblem();

    private string? RootKeyProblem()
    {
        if (RootKey.Length == 0)
        {
            return null;
        }

        try
        {
            Launchpad.Trust.TrustKey.ImportPublicKey(RootKey).Dispose();
        }
        catch (FormatException ex)
        {
            return $"the root key is unusable: {ex.Message}";
        }

        // The statement names the packages by hash; unverified packages would leave that unenforced.
        return VerifyPackages ? null : "a build with a root key must verify its packages (LauncherVerifyPackages=true)";
    }

    private string? PublisherKeyProblem()
    {
        if (PublisherKey.Length == 0)
        {
            return null;
        }

        try
        {
            VersionSignature.ImportPublicKey(PublisherKey).Dispose();
        }
        catch (FormatException ex)
        {
            return $"the publisher key is unusable: {ex.Message}";
        }

        // The signed answer names the packages by hash; unverified packages would leave that unenforced.
        return VerifyPackages ? null : "a build with a publisher key must verify its packages (LauncherVerifyPackages=true)";
    }

    private static string? ProblemOf(string role, string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return $"the {role} address '{address}' is not an http or https address";
        }

        if (uri.AbsolutePath != "/" || address.EndsWith('/') || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            return $"the {role} address '{address}' must be an origin (scheme, host, port) without a path, query or trailing slash";
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            return $"the {role} address '{address}' uses plain HTTP for a host that is not loopback; such hosts must use HTTPS";
        }

        return null;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    private static LauncherOptions ReadBuild()
    {
        var values = typeof(LauncherOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .ToDictionary(a => a.Key, a => a.Value ?? "", StringComparer.Ordinal);
        string Value(string key) => values.TryGetValue(key, out var value) ? value : "";
        return new LauncherOptions
        {
            PlatformServer = Value("LauncherPlatformServer"),
            ContentServer = Value("LauncherContentServer"),
            LogService = Value("LauncherLogService"),
            VerifyPackages = !string.Equals(Value("LauncherVerifyPackages"), "false", StringComparison.OrdinalIgnoreCase),
            MaxPackageBytes = long.TryParse(Value("LauncherMaxPackageBytes"), CultureInfo.InvariantCulture, out var max) && max > 0 ? max : DefaultMaxPackageBytes,
            MaxUnpackedBytes = long.TryParse(Value("LauncherMaxUnpackedBytes"), CultureInfo.InvariantCulture, out var unpacked) && unpacked > 0 ? unpacked : UnpackOptions.DefaultMaxUnpackedBytes,
            MaxExpansionRatio = int.TryParse(Value("LauncherMaxExpansionRatio"), CultureInfo.InvariantCulture, out var ratio) && ratio > 0 ? ratio : UnpackOptions.DefaultMaxExpansionRatio,
            PublisherKey = Value("LauncherPublisherKey").Trim(),
            RootKey = Value("LauncherRootKey").Trim(),
        };
    }
}
