namespace Launchpad.Contract;

/// <summary>The log service's error report: one GET of its track address with the report's fields in the query.</summary>
public static class ErrorReport
{
    /// <summary>The path of the track address on the log service.</summary>
    public const string Path = "/logstores/client/track";

    /// <summary>The query field of the report format's version.</summary>
    public const string ApiVersionField = "APIVersion";

    /// <summary>The report format's version that the launcher sends.</summary>
    public const string ApiVersion = "0.6.0";

    /// <summary>The query field of the build type.</summary>
    public const string BuildTypeField = VersionQuery.BuildTypeField;

    /// <summary>The query field of the application version.</summary>
    public const string GameVersionField = VersionQuery.GameVersionField;

    /// <summary>The query field of the player's login account key.</summary>
    public const string LastCodeField = "lastCode";

    /// <summary>The query field of the player's id.</summary>
    public const string LastUidField = "lastUid";

    /// <summary>The added query field of the install's random id (<see cref="VersionQuery.InstallIdField"/>).</summary>
    public const string InstallIdField = VersionQuery.InstallIdField;

    /// <summary>The added query field of the release the start ran: the release id the backend answered with, or empty.</summary>
    public const string ReleaseField = "release";

    /// <summary>The added query field of the release's package hashes, Game.Core, Game.Main and the metadata bundle joined by ",".</summary>
    public const string PackagesField = "packages";

    /// <summary>The added query field that says what kind of report this is; absent for an error report.</summary>
    public const string EventField = "event";

    /// <summary>The <see cref="EventField"/> of the one report a first successful start of a new release set sends.</summary>
    public const string StartedEvent = "started";

    /// <summary>The <see cref="EventField"/> of a report of a start that failed in the release's code (load, registration, entry point).</summary>
    public const string StartFailedEvent = "startFailed";

    /// <summary>The query field of the report's text; it comes last.</summary>
    public const string MessageField = "message";

    /// <summary>
    /// The address of a report on <paramref name="origin"/> up to its message: the fields escaped for a URL, ending in
    /// "message=", so the caller appends the escaped message.
    /// </summary>
    /// <param name="origin">The log service's origin, or the empty text for an address relative to it.</param>
    /// <param name="buildType">The build type, as its decimal text.</param>
    /// <param name="gameVersion">The application version.</param>
    /// <param name="lastCode">The player's login account key, or the empty text.</param>
    /// <param name="lastUid">The player's id, or the empty text.</param>
    public static string AddressBeforeMessage(string origin, string buildType, string? gameVersion, string? lastCode, string? lastUid) =>
        FieldsBeforeAdded(origin, buildType, gameVersion, lastCode, lastUid) + "&" + MessageField + "=";

    /// <summary>
    /// The address of a report of a start of a release set, up to its message: the original fields, then the added
    /// <see cref="InstallIdField"/>, <see cref="ReleaseField"/>, <see cref="PackagesField"/> and, when given,
    /// <see cref="EventField"/>, ending in "message=". A peer that reads only the original fields takes it as before.
    /// </summary>
    /// <param name="origin">The log service's origin, or the empty text for an address relative to it.</param>
    /// <param name="buildType">The build type, as its decimal text.</param>
    /// <param name="gameVersion">The application version.</param>
    /// <param name="lastCode">The player's login account key, or the empty text.</param>
    /// <param name="lastUid">The player's id, or the empty text.</param>
    /// <param name="installId">The install's random id.</param>
    /// <param name="release">The release id the backend answered with, or the empty text.</param>
    /// <param name="packages">The release's package hashes, Game.Core, Game.Main and the metadata bundle joined by ",".</param>
    /// <param name="eventName">What kind of report it is (<see cref="StartedEvent"/>, <see cref="StartFailedEvent"/>), or null for a plain error report.</param>
    public static string AddressBeforeMessage(
        string origin, string buildType, string? gameVersion, string? lastCode, string? lastUid,
        string installId, string? release, string packages, string? eventName) =>
        string.Concat(
            [
                FieldsBeforeAdded(origin, buildType, gameVersion, lastCode, lastUid),
                "&", InstallIdField, "=", Escape(installId),
                "&", ReleaseField, "=", Escape(release),
                "&", PackagesField, "=", Escape(packages),
                eventName is null ? "" : "&" + EventField + "=" + Escape(eventName),
                "&", MessageField, "=",
            ]);

    private static string FieldsBeforeAdded(string origin, string buildType, string? gameVersion, string? lastCode, string? lastUid) =>
        string.Concat(
            [
                origin, Path, "?", ApiVersionField, "=", ApiVersion,
                "&", BuildTypeField, "=", Escape(buildType),
                "&", GameVersionField, "=", Escape(gameVersion),
                "&", LastCodeField, "=", Escape(lastCode),
                "&", LastUidField, "=", Escape(lastUid),
            ]);

    // RFC 3986 data escaping: unreserved characters stay, everything else is UTF-8 percent-encoded in upper case.
    private static string Escape(string? text) => Uri.EscapeDataString(text ?? "");
}
