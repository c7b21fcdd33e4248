using System.Globalization;
using Ember;
using Ember.Logging;
using Ember.Scene;
using Ember.Tasks;
using Launchpad.Contract;

namespace Game.Launcher;

/// <summary>The behaviour that boots the game: version query, metadata, code packages, then the game's entry point.</summary>
/// <remarks>
/// It runs on the engine's main thread as a chain of asynchronous steps. Every failure goes to the engine log, and the
/// launcher's own failures are also reported to the log service, one report per failure, never waited for.
/// </remarks>
public sealed partial class GameLauncher : Script
{
    /// <summary>The packaged resource whose first byte is the build type.</summary>
    private const string BuildMarkFileName = "build_mark";

    private MemoryStream? _inputStream;
    private MemoryStream? _outputStream;
    private string? _sandboxPath;
    private SandboxCache? _cache;

    // The sweep of leftover cache writes, on a spare core while the window opens; done before the first cache write.
    private Task? _sweeping;
    private PackagePipeline? _pipeline;
    private readonly UpdateMeter _meter = new();
    private string? _asmCore;
    private string? _asmMain;
    private string? _asmMetas;
    private byte _buildType;
    private string? _gameVersion;
    private string? _lastCode;
    private string? _lastUid;

    /// <summary>A launcher with the servers and limits of the build (<see cref="LauncherOptions.Build"/>).</summary>
    public GameLauncher()
        : this(LauncherOptions.Build)
    {
    }

    /// <summary>A launcher with the servers and limits that the composing code gives.</summary>
    /// <remarks>The options are checked when the engine starts the launcher; unusable ones stop it there, with the reason.</remarks>
    /// <param name="options">The servers, the package check and bound, and the publisher key.</param>
    public GameLauncher(LauncherOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
    }

    /// <summary>The servers, the package check and bound, and the publisher key this launcher works with.</summary>
    public LauncherOptions Options { get; internal set; }

    /// <summary>The content server's origin; package addresses are built on it.</summary>
    private string CdnServer => Options.ContentServer;

    /// <summary>The address of the version query.</summary>
    private string PlatformUrl => Options.PlatformServer + VersionQuery.Path;

    /// <summary>Writes one info line.</summary>
    internal static void LogDebug(string message) => CurrentEngine.Log.Info(message);

    /// <summary>The stored preference text under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    internal static string GetPrefValue(string key, string defaultValue) => CurrentEngine.Preferences.GetText(key, defaultValue);

    /// <summary>Writes an error line and starts one error report with the same text; returns without waiting for it.</summary>
    internal void LogErrorFormat(string format, params object?[] args) => LogErrorFormat(null, format, args);

    /// <summary>Writes an error line and starts one error report of the kind <paramref name="eventName"/> with the same text.</summary>
    private void LogErrorFormat(string? eventName, string format, object?[] args)
    {
        Engine.Log.ErrorFormat(format, args);
        SendLog(EngineLog.Format(format, args), eventName).Forget();
    }

    /// <summary>Sends one error report to the log service; a failure of the report goes to the unobserved-failure channel.</summary>
    /// <param name="msg">The report's message.</param>
    /// <param name="eventName">What kind of report it is, or null for a plain error report.</param>
    /// <remarks>Once the device load sequence tries a release set, reports name the install, the release and its packages too.</remarks>
    internal async Detached SendLog(string msg, string? eventName = null)
    {
        // Read by the first report only, before its first wait, so concurrent reports carry the same values.
        _lastCode ??= GetPrefValue("LoginAccountKey", "");
        _lastUid ??= GetPrefValue("LastUid", "");
        var buildType = _buildType.ToString(CultureInfo.InvariantCulture);
        var address = _tried is { } set
            ? ErrorReport.AddressBeforeMessage(Options.LogService, buildType, _gameVersion, _lastCode, _lastUid, InstallId(), _release, set.Packages, eventName)
            : ErrorReport.AddressBeforeMessage(Options.LogService, buildType, _gameVersion, _lastCode, _lastUid);
        address += EscapeWithin(msg, MaxReportAddress - address.Length);
        ReportStarted();
        try
        {
            using var request = Engine.Web.Get(address);
            await request.SendAsync();
        }
        finally
        {
            ReportEnded();
        }
    }

    private static Engine CurrentEngine => Engine.Current ?? throw new InvalidOperationException("The launcher runs inside an engine; none is running.");

    // RFC 3986 data escaping: unreserved characters stay, everything else is UTF-8 percent-encoded in upper case.
    private static string Escape(string? text) => Uri.EscapeDataString(text ?? "");
}
