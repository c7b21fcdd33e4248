using System.Globalization;

namespace Launchpad.Contract;

/// <summary>The platform server's version query: its path and the form a player posts.</summary>
public static class VersionQuery
{
    /// <summary>The path of the version query on the platform server.</summary>
    public const string Path = "/prd/platform/version/getVersion";

    /// <summary>The form field of the build type, a number from 0 to 255.</summary>
    public const string BuildTypeField = "buildType";

    /// <summary>The form field of the application version.</summary>
    public const string GameVersionField = "gameVersion";

    /// <summary>The form field that says whether the build is a pre-release one ("0" or "1").</summary>
    public const string IsPreField = "isPre";

    /// <summary>The added form field of the install's random id, made once and kept on the device, never tied to an account.</summary>
    /// <remarks>Staged rollouts bucket installs by it; a backend that knows nothing of it ignores it.</remarks>
    public const string InstallIdField = "installId";

    /// <summary>The value of <see cref="IsPreField"/> for a released build.</summary>
    public const string Released = "0";

    /// <summary>The fields of a query, in the order a player sends them.</summary>
    public static KeyValuePair<string, string>[] Fields(string buildType, string gameVersion, string isPre = Released) =>
        [new(BuildTypeField, buildType), new(GameVersionField, gameVersion), new(IsPreField, isPre)];

    /// <summary>The fields of a query by a released player of <paramref name="buildType"/> and <paramref name="appVersion"/>.</summary>
    public static KeyValuePair<string, string>[] Fields(int buildType, string appVersion) =>
        Fields(buildType.ToString(CultureInfo.InvariantCulture), appVersion);

    /// <summary>The form of a query by a released player of <paramref name="buildType"/> and <paramref name="appVersion"/>.</summary>
    public static FormUrlEncodedContent Form(int buildType, string appVersion) => new(Fields(buildType, appVersion));

    /// <summary>The form of a query with its fields as given, valid or not.</summary>
    public static FormUrlEncodedContent Form(string buildType, string gameVersion, string isPre = Released) =>
        new(Fields(buildType, gameVersion, isPre));
}
