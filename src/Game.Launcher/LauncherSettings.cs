using System.Net;
using System.Reflection;

namespace Game.Launcher;

/// <summary>Where the launcher's three servers are, whether packages are verified, and whose signature a version answer needs: settings of the build.</summary>
/// <remarks>
/// The values are baked into the assembly when it is built (MSBuild properties LauncherPlatformServer,
/// LauncherContentServer, LauncherLogService, LauncherVerifyPackages, LauncherPublisherKey) and read once; nothing comes from the command line
/// or the environment. Each address is an origin: scheme, host and optional port, no path.
/// </remarks>
internal sealed record LauncherSettings(string PlatformServer, string ContentServer, string LogService, bool VerifyPackages)
{
    private static readonly Lazy<LauncherSettings> s_build = new(ReadBuild);

    /// <summary>The largest code package or metadata bundle taken; a longer download fails before it fills the memory.</summary>
    /// <remarks>Well above any real package (a few MiB); build setting LauncherMaxPackageBytes.</remarks>
    public long MaxPackageBytes { get; init; } = DefaultMaxPackageBytes;

    /// <summary>The package bound of a build that names none.</summary>
    public const long DefaultMaxPackageBytes = 128L * 1024 * 1024;

    /// <summary>The settings this assembly was built with.</summary>
    public static LauncherSettings Build => s_build.Value;

    /// <summary>The publisher's public key (base64 SubjectPublicKeyInfo of an ECDSA P-256 key), or empty for a build that takes unsigned version answers.</summary>
    public string PublisherKey { get; init; } = "";

    /// <summary>Why these settings cannot be used, or null when they can.</summary>
    public string? Problem() =>
        ProblemOf("platform server", PlatformServer) ?? ProblemOf("content server", ContentServer) ?? ProblemOf("log service", LogService)
        ?? PublisherKeyProblem();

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

    private static LauncherSettings ReadBuild()
    {
        var values = typeof(LauncherSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .ToDictionary(a => a.Key, a => a.Value ?? "", StringComparer.Ordinal);
        string Value(string key) => values.TryGetValue(key, out var value) ? value : "";
        return new LauncherSettings(
            Value("LauncherPlatformServer"),
            Value("LauncherContentServer"),
            Value("LauncherLogService"),
            !string.Equals(Value("LauncherVerifyPackages"), "false", StringComparison.OrdinalIgnoreCase))
        {
            MaxPackageBytes = long.TryParse(Value("LauncherMaxPackageBytes"), System.Globalization.CultureInfo.InvariantCulture, out var max) && max > 0 ? max : DefaultMaxPackageBytes,
            PublisherKey = Value("LauncherPublisherKey").Trim(),
        };
    }
}
