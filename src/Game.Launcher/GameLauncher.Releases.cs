using System.Security.Cryptography;
using Ember.Platform;
using Launchpad.Contract;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>The preference that holds the install's random id.</summary>
    public const string InstallIdKey = "LaunchpadInstallId";

    /// <summary>The message of the report a first start of a new release set sends.</summary>
    public const string StartedMessage = "[GameLauncher] A new release set started.";

    // A release id is a short label; a longer header is not one.
    private const int MaxReleaseIdLength = 128;

    private string? _installId;
    private string _release = "";
    private ReleaseSets? _sets;

    // The set the device load sequence tries; reports name it from then on.
    private ReleaseSet? _tried;

    // Whether the failure that ends the start came out of the release's code (registration, load, entry point) rather than from getting it.
    private bool _failedInReleaseCode;

    /// <summary>The install's random id: 128 bits, hex, made once and kept in the preferences; it names no account.</summary>
    internal string InstallId()
    {
        if (_installId is not null)
        {
            return _installId;
        }

        var stored = Engine.Preferences.GetText(InstallIdKey, "");
        if (stored.Length != 32 || !stored.All(char.IsAsciiHexDigitLower))
        {
            stored = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Engine.Preferences.SetText(InstallIdKey, stored);
            Engine.Preferences.Save();
        }

        return _installId = stored;
    }

    /// <summary>Takes the release id of a version answer's header; an unusable one counts as none.</summary>
    private void TakeReleaseId(string? header)
    {
        var id = header?.Trim() ?? "";
        _release = id.Length <= MaxReleaseIdLength && !id.Any(char.IsControl) ? id : "";
    }

    /// <summary>Opens the bookkeeping of release sets for the set the version answer names.</summary>
    private void BeginReleaseSet()
    {
        _tried = new ReleaseSet(_asmCore ?? "", _asmMain ?? "", _asmMetas ?? "");
        _sets = ReleaseSets.Open(Engine.Preferences, _sandboxPath!);
    }

    /// <summary>Records the tried set, whose game has started, as the last good one, removes older versions, and beacons a new set.</summary>
    /// <remarks>The game runs already: a version that cannot be removed is a warning, and the next start tries again.</remarks>
    private void ReleaseSetStarted()
    {
        var set = _tried!;
        var isNew = _sets!.Started(set);
        try
        {
            var sandbox = _sandboxPath!;
            List<PackageSpec> packages =
            [
                PackageSpec.CodePackage("Game.Core", set.Core, sandbox, CdnServer, Options.MaxPackageBytes),
                PackageSpec.CodePackage("Game.Main", set.Main, sandbox, CdnServer, Options.MaxPackageBytes),
            ];
            var platform = Engine.App.Platform;
            if (platform != DevicePlatform.IPhone && !platform.IsServer())
            {
                packages.Add(PackageSpec.MetadataBundle(set.Metas, sandbox, "", Options.MaxPackageBytes));
            }

            foreach (var package in packages)
            {
                _cache!.DeleteOtherVersions(package.VersionsPattern, Path.GetFileName(package.CachePath));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"[GameLauncher] The older cached versions cannot be removed now ({ex.Message}); the next start tries again.");
        }

        if (isNew)
        {
            SendLog(StartedMessage, ErrorReport.StartedEvent).Forget();
        }
    }

    string? ICacheHost.KeptFileName(PackageSpec package) => _sets?.KeptFileName(package);
}
