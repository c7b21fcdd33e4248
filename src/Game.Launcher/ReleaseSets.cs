using Ember.Storage;
using Launchpad.Contract;

namespace Game.Launcher;

/// <summary>The package versions of one release: the hashes of "Game.Core", "Game.Main" and the metadata bundle.</summary>
/// <param name="Core">The hash of "Game.Core", or the empty text.</param>
/// <param name="Main">The hash of "Game.Main", or the empty text.</param>
/// <param name="Metas">The hash of the metadata bundle, or the empty text.</param>
internal sealed record ReleaseSet(string Core, string Main, string Metas)
{
    /// <summary>The three hashes joined by ",", as reports carry them and the preferences keep them.</summary>
    public string Packages => Core + "," + Main + "," + Metas;

    /// <summary>The set of <paramref name="text"/> in the form of <see cref="Packages"/>, or null when it is not one.</summary>
    public static ReleaseSet? Parse(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 3)
        {
            return null;
        }

        try
        {
            // The hashes name files; a value that could not have come from a start names none.
            foreach (var part in parts)
            {
                GameLauncher.CheckName("hash", part);
            }
        }
        catch (ArgumentException)
        {
            return null;
        }

        return new ReleaseSet(parts[0], parts[1], parts[2]);
    }

    /// <summary>The hash this set names for <paramref name="package"/>, or null for a package it does not hold.</summary>
    public string? HashOf(PackageSpec package) => package.Kind switch
    {
        PackageKind.MetadataBundle => Metas,
        _ when package.Name == "Game.Core" => Core,
        _ when package.Name == "Game.Main" => Main,
        _ => null,
    };
}

/// <summary>Which release set last reached the game's entry on this device, and which cached versions that keeps.</summary>
/// <remarks>
/// The cache keeps, per package, the version of the last good set beside the version being tried, so whatever fails
/// between the two (a download, an unpack, a registration, a load, the entry point) leaves the last good set complete
/// and a rollback, or a start without the content server, takes it from the cache. Older versions go once the tried
/// set's game has started. The last good set is kept in the preferences (an atomic replace), so a crash in between keeps
/// it. Without a record (a first start, or a cache an older launcher made) a package's single cached version is kept.
/// Main thread only.
/// </remarks>
internal sealed class ReleaseSets
{
    /// <summary>The preference that holds the last good set, in the form of <see cref="ReleaseSet.Packages"/>.</summary>
    public const string LastGoodKey = "LaunchpadLastGoodSet";

    private static readonly string[] s_patterns =
        [ContentFiles.PackageFilePattern("Game.Core"), ContentFiles.PackageFilePattern("Game.Main"), ContentFiles.MetadataCachePattern];

    private readonly Preferences _preferences;

    // Per file pattern of a package, the cache file that stays beside a new version.
    private readonly Dictionary<string, string> _kept;

    private ReleaseSets(Preferences preferences, ReleaseSet? lastGood, Dictionary<string, string> kept)
    {
        _preferences = preferences;
        LastGood = lastGood;
        _kept = kept;
    }

    /// <summary>The set that last reached the game's entry, or null when none is recorded.</summary>
    public ReleaseSet? LastGood { get; private set; }

    /// <summary>Reads the last good set from <paramref name="preferences"/>, or, without one, what <paramref name="folder"/> holds.</summary>
    public static ReleaseSets Open(Preferences preferences, string folder)
    {
        var lastGood = ReleaseSet.Parse(preferences.GetText(LastGoodKey, ""));
        var kept = new Dictionary<string, string>(StringComparer.Ordinal);
        if (lastGood is not null)
        {
            kept[s_patterns[0]] = ContentFiles.PackageFileName("Game.Core", lastGood.Core);
            kept[s_patterns[1]] = ContentFiles.PackageFileName("Game.Main", lastGood.Main);
            kept[s_patterns[2]] = ContentFiles.MetadataCacheFileName(lastGood.Metas);
        }
        else if (Directory.Exists(folder))
        {
            var options = new EnumerationOptions { MatchType = MatchType.Simple, RecurseSubdirectories = false, AttributesToSkip = 0 };
            foreach (var pattern in s_patterns)
            {
                if (Directory.GetFiles(folder, pattern, options) is [var single])
                {
                    kept[pattern] = Path.GetFileName(single);
                }
            }
        }

        return new ReleaseSets(preferences, lastGood, kept);
    }

    /// <summary>The file name of the version of <paramref name="package"/> that stays beside a new one, or null.</summary>
    public string? KeptFileName(PackageSpec package) => _kept.GetValueOrDefault(package.VersionsPattern);

    /// <summary>Records <paramref name="set"/>, whose game has started, as the last good set.</summary>
    /// <returns>Whether it is a new set: one other than the last good set recorded before.</returns>
    /// <remarks>The record is written at once; an unchanged set writes nothing, so a read-only sandbox still starts.</remarks>
    public bool Started(ReleaseSet set)
    {
        var before = LastGood;
        if (set == before)
        {
            return false;
        }

        _preferences.SetText(LastGoodKey, set.Packages);
        _preferences.Save();
        LastGood = set;
        return before is not null;
    }
}
