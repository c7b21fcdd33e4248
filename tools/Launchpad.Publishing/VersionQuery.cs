using System.Globalization;

namespace Launchpad.Publishing;

/// <summary>The platform server's version query as the tools send it: its path and the form a player posts.</summary>
/// <remarks>The shipped launcher builds its own: the player references nothing of the tools.</remarks>
public static class VersionQuery
{
    /// <summary>The path of the version query on the platform server.</summary>
    public const string Path = "/prd/platform/version/getVersion";

    /// <summary>The form field of the build type.</summary>
    public const string BuildTypeField = "buildType";

    /// <summary>The form field of the application version.</summary>
    public const string GameVersionField = "gameVersion";

    /// <summary>The form field that says whether the build is a pre-release one ("0" or "1").</summary>
    public const string IsPreField = "isPre";

    /// <summary>The form of a query by a released player of <paramref name="buildType"/> and <paramref name="appVersion"/>.</summary>
    public static FormUrlEncodedContent Form(int buildType, string appVersion) => new(Fields(buildType, appVersion));

    /// <summary>The form of a query with its fields as given, valid or not.</summary>
    public static FormUrlEncodedContent Form(string buildType, string gameVersion, string isPre = "0") =>
        new(Fields(buildType, gameVersion, isPre));

    /// <summary>The fields of a query by a released player of <paramref name="buildType"/> and <paramref name="appVersion"/>.</summary>
    public static KeyValuePair<string, string>[] Fields(int buildType, string appVersion) =>
        Fields(buildType.ToString(CultureInfo.InvariantCulture), appVersion);

    private static KeyValuePair<string, string>[] Fields(string buildType, string gameVersion, string isPre = "0") =>
        [new(BuildTypeField, buildType), new(GameVersionField, gameVersion), new(IsPreField, isPre)];
}
