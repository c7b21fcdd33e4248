using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Ember.Logging;

namespace Game.Launcher;

/// <summary>What the sandbox cache asks of the launcher: a fetch, a progress step, and the report of a mended copy.</summary>
internal interface ICacheHost
{
    /// <summary>Fetches <paramref name="source"/>, at most <paramref name="maxBytes"/>; empty bytes and the reason after a failure, which is already reported.</summary>
    Task<(byte[] Bytes, string? Error)> FetchAsync(string source, long maxBytes);

    /// <summary>Reports a download that failed; its reason also goes into the failure that follows.</summary>
    void FetchFailed(Exception failure);

    /// <summary>Reports a step of the start.</summary>
    void Progress(LaunchProgress progress);

    /// <summary>Logs a warning and reports it: a copy was damaged and has been mended.</summary>
    void ReportMended(string warning);

    /// <summary>The file name of the version of <paramref name="package"/> the last good release set holds, kept beside a new one; or null.</summary>
    string? KeptFileName(PackageSpec package);
}

/// <summary>The packages' copies in the sandbox directory: taken when sound, fetched when missing or damaged, written so that a cut-off start never leaves half a file.</summary>
/// <remarks>
/// Main thread only, except the hash of a copy, a fetched one copied in, and a fresh copy written ahead, which run on
/// spare cores. A fresh copy takes its cache name only once the caller has found that it unpacks
/// (<see cref="Keep"/>); a copy whose content failed is deleted (<see cref="Discard"/>), so the next start fetches it again.
/// </remarks>
internal sealed partial class SandboxCache
{
    private readonly string _folder;
    private readonly bool _verify;
    private readonly EngineLog _log;
    private readonly ICacheHost _host;

    /// <param name="folder">The sandbox directory.</param>
    /// <param name="verify">Whether each copy must have its package's hash.</param>
    /// <param name="log">Where the steps are logged.</param>
    /// <param name="host">The fetch, the progress and the reports.</param>
    public SandboxCache(string folder, bool verify, EngineLog log, ICacheHost host)
    {
        _folder = folder;
        _verify = verify;
        _log = log;
        _host = host;
    }

    /// <summary>Fills <paramref name="input"/> from the sandbox copy of <paramref name="package"/>, or else from its source.</summary>
    /// <param name="package">The package.</param>
    /// <param name="input">Where its container goes, appended.</param>
    /// <param name="checkLater">
    /// The copy, from the sandbox or fetched, is hashed on a spare core while the caller goes on (unpacking it, say);
    /// the caller must then <see cref="ConfirmAsync"/> it before using what it made of it.
    /// </param>
    /// <remarks>
    /// With verification on, a sandbox copy that does not have the expected hash is deleted and fetched again, and a
    /// fetched copy that does not is refused. Each copy is hashed once.
    /// </remarks>
    public async Task<CacheFill> FillAsync(PackageSpec package, MemoryStream input, bool checkLater = false)
    {
        if (!File.Exists(package.CachePath))
        {
            return await FetchIntoAsync(package, input, null, checkLater);
        }

        TellCached(package);
        await CopyFileAsync(package.CachePath, input);
        if (!_verify)
        {
            return new CacheFill(package.CachePath, null, null, null);
        }

        if (checkLater)
        {
            var buffer = input.GetBuffer();
            var length = (int)input.Length;
            return new CacheFill(package.CachePath, null, null, Task.Run(() => Sha256Of(buffer.AsSpan(0, length))));
        }

        var actual = Sha256Of(input.GetBuffer().AsSpan(0, (int)input.Length));
        return SameHash(actual, package.Hash) ? new CacheFill(package.CachePath, null, null, null) : await ReplaceDamagedAsync(package, input, actual);
    }

    /// <summary>Logs and reports that <paramref name="package"/> is fetched.</summary>
    public void TellFetching(PackageSpec package)
    {
        _log.Info(package.FetchLine);
        if (package.FetchProgress is { } progress)
        {
            _host.Progress(progress);
        }
    }

    /// <summary>Logs and reports that <paramref name="package"/> is taken from its sandbox copy.</summary>
    public void TellCached(PackageSpec package)
    {
        _log.Info(package.CachedLine);
        if (package.CachedProgress is { } progress)
        {
            _host.Progress(progress);
        }
    }

    /// <summary>Waits for the hash of a copy read or fetched with <c>checkLater</c>.</summary>
    /// <returns>Null when the copy is sound; else, for a sandbox copy, the fresh copy now in <paramref name="input"/>, which replaces it.</returns>
    /// <exception cref="InvalidDataException">A fetched copy does not have its hash; it is not cached.</exception>
    /// <remarks>Whatever was made of the damaged copy must be thrown away: <paramref name="output"/> is emptied.</remarks>
    public async Task<CacheFill?> ConfirmAsync(PackageSpec package, CacheFill fill, MemoryStream input, MemoryStream output)
    {
        if (fill.Checking is not { } checking)
        {
            return null;
        }

        var actual = await checking;
        if (SameHash(actual, package.Hash))
        {
            return null;
        }

        output.SetLength(0);
        if (fill.Fresh is not null)
        {
            throw new InvalidDataException($"{package.Fetched} does not match its hash {package.Hash} (its SHA-256 is {actual}); it is not cached.");
        }

        return await ReplaceDamagedAsync(package, input, actual);
    }

    /// <summary>Writes a fresh copy to the sandbox once it has been found sound, removes the older versions but the last good one, and reports a mended copy.</summary>
    public void Keep(PackageSpec package, CacheFill fill)
    {
        if (fill.Streamed is { } streamed)
        {
            PlaceStreamed(streamed, fill.Path);
        }
        else if (fill.Fresh is { } fresh)
        {
            WriteFile(fill.Path, fresh);
        }
        else
        {
            return;
        }

        DeleteOtherVersions(package.VersionsPattern, Path.GetFileName(fill.Path), _host.KeptFileName(package));
        if (fill.Damaged is not null)
        {
            _host.ReportMended($"{package.Tag} The damaged cache file {Path.GetFileName(fill.Path)} (its SHA-256 was {fill.Damaged}) was replaced by a fresh {package.FreshWord}; the device's storage may be failing.");
        }
    }

    /// <summary>Deletes the sandbox copy of <paramref name="package"/>, whose content failed as <paramref name="what"/> says, so that the next start fetches it again, and says so in the log.</summary>
    public void Discard(PackageSpec package, string what)
    {
        var path = package.CachePath;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            File.Delete(path);
            _log.Warning($"{package.Tag} The cached {Path.GetFileName(path)} {what}; it is deleted, so the next start fetches it again.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"{package.Tag} The cached {Path.GetFileName(path)} {what}, and it cannot be deleted: {ex.Message}");
        }
    }

    /// <summary>Deletes the temporary files of cache writes that a killed process left behind.</summary>
    /// <remarks>A temporary file that another running copy of the application holds open is skipped.</remarks>
    public void SweepLeftovers()
    {
        var options = new EnumerationOptions { MatchType = MatchType.Simple, RecurseSubdirectories = false, AttributesToSkip = 0 };
        foreach (var temp in Directory.EnumerateFiles(_folder, ".*.tmp", options).ToArray())
        {
            if (!LeftoverName().IsMatch(Path.GetFileName(temp)))
            {
                continue;
            }

            try
            {
                using (new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }

                _log.Info($"[GameLauncher] Removed {Path.GetFileName(temp)}, left by a start that was cut off while it wrote a cache file.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Being written by another copy right now, or not ours to delete: its owner cleans up.
            }
        }
    }

    /// <summary>Copies a whole file into <paramref name="input"/>, appended; the file is closed before a copy error is raised.</summary>
    /// <remarks>The stream is sized for the file first and the file read into it in one call, without a file buffer.</remarks>
    public static async Task CopyFileAsync(string path, MemoryStream input)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        await using (file)
        {
            var start = (int)input.Length;
            var length = file.Length;
            if (length > Array.MaxLength - start)
            {
                throw new InvalidDataException($"The file {path} holds {length} bytes, more than a package can have.");
            }

            input.SetLength(start + length);
            try
            {
                file.ReadExactly(input.GetBuffer().AsSpan(start, (int)length));
            }
            catch
            {
                input.SetLength(start);
                throw;
            }

            input.Position = input.Length;
        }
    }

    /// <summary>The SHA-256 of <paramref name="bytes"/>, lower-case hex.</summary>
    public static string Sha256Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private async Task<CacheFill> ReplaceDamagedAsync(PackageSpec package, MemoryStream input, string damaged)
    {
        _log.Warning($"{package.Tag} The cached {Path.GetFileName(package.CachePath)} does not match its hash; it is deleted and {package.AgainWord} again.");
        input.SetLength(0);
        File.Delete(package.CachePath);
        return await FetchIntoAsync(package, input, damaged);
    }

    private async Task<CacheFill> FetchIntoAsync(PackageSpec package, MemoryStream input, string? damaged, bool checkLater = false)
    {
        TellFetching(package);
        var (fresh, error) = await _host.FetchAsync(package.Source, package.MaxBytes);
        if (fresh.Length == 0)
        {
            throw new InvalidDataException($"download of {package.Source} failed" + (error is { } why ? ": " + why : ""));
        }

        // Hashing and copying a bundle take a few milliseconds each; spare cores do them while the launch screen draws.
        if (checkLater && _verify)
        {
            var checking = Task.Run(() => Sha256Of(fresh));
            await Task.Run(() => input.Write(fresh));
            return new CacheFill(package.CachePath, fresh, damaged, checking);
        }

        await Task.Run(() =>
        {
            if (_verify && Sha256Of(fresh) is var actual && !SameHash(actual, package.Hash))
            {
                throw new InvalidDataException($"{package.Fetched} does not match its hash {package.Hash} (its SHA-256 is {actual}); it is not cached.");
            }

            input.Write(fresh);
        });
        return new CacheFill(package.CachePath, fresh, damaged, null);
    }

    /// <summary>Writes a cache file under a temporary name in the sandbox, flushes it to the disk and renames it into place.</summary>
    /// <remarks>A crash or a power cut leaves either the old state or the whole new file, never a cache name without its bytes.</remarks>
    private void WriteFile(string path, byte[] bytes)
    {
        var temp = TempPathOf(path);
        try
        {
            WriteTemp(temp, file => file.Write(bytes));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>Copies <paramref name="source"/>, already found sound, into the sandbox as the fresh copy of <paramref name="package"/>; logged and reported as a fetch is.</summary>
    public async Task KeepCopyAsync(PackageSpec package, string source)
    {
        TellFetching(package);
        var temp = await WriteTempAsync(package.CachePath, file =>
        {
            using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            from.CopyTo(file);
        });
        Keep(package, new CacheFill(package.CachePath, null, null, null) { Streamed = temp });
    }

    /// <summary>Writes the fresh copy of <paramref name="fill"/> under a temporary name on a spare core, flushed to the disk, for <see cref="Keep"/> to rename into place.</summary>
    /// <remarks>What comes back is the same copy, now written; one that is not kept must be <see cref="DropWrittenAsync"/>.</remarks>
    public async Task<CacheFill> WriteAheadAsync(CacheFill fill)
    {
        var fresh = fill.Fresh!;
        return fill with { Fresh = null, Streamed = await WriteTempAsync(fill.Path, file => file.Write(fresh)) };
    }

    /// <summary>Deletes the temporary file of a copy written ahead that is not kept; a write that failed has nothing to delete.</summary>
    public static async Task DropWrittenAsync(Task<CacheFill> writing)
    {
        try
        {
            if ((await writing).Streamed is { } temp)
            {
                File.Delete(temp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The step fails for its own reason; a file left behind here goes with the next start's sweep.
        }
    }

    private string TempPathOf(string path) => _folder + "/." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp";

    // Written on a spare core; a write that fails leaves no temporary file behind.
    private async Task<string> WriteTempAsync(string path, Action<FileStream> write)
    {
        var temp = TempPathOf(path);
        try
        {
            await Task.Run(() => WriteTemp(temp, write));
        }
        catch
        {
            File.Delete(temp);
            throw;
        }

        return temp;
    }

    private static void WriteTemp(string temp, Action<FileStream> write)
    {
        // Not shared while it is written, so a second copy of the application starting now leaves it alone.
        using var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        write(file);
        file.Flush(flushToDisk: true);
    }

    /// <summary>Deletes the cached versions matching <paramref name="pattern"/> except the files named <paramref name="keep"/>.</summary>
    /// <remarks>Called once the new version is in place, so a failed update never takes the working version with it.</remarks>
    public void DeleteOtherVersions(string pattern, string keep, string? keepToo = null)
    {
        var options = new EnumerationOptions { MatchType = MatchType.Simple, RecurseSubdirectories = false, IgnoreInaccessible = false, AttributesToSkip = 0 };
        foreach (var file in Directory.GetFiles(_folder, pattern, options))
        {
            var name = Path.GetFileName(file);
            if (!string.Equals(name, keep, StringComparison.Ordinal) && !string.Equals(name, keepToo, StringComparison.Ordinal))
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>Whether a SHA-256 in hex is the one expected, whatever the case of its letters.</summary>
    internal static bool SameHash(string actual, string expected) => string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase);

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex LeftoverName();
}

/// <summary>What a cache step put in the input stream: the sandbox copy's path, the fresh bytes still to be cached there, the hash of the damaged copy they replace, and the hash still being made of a sandbox copy.</summary>
internal sealed record CacheFill(string Path, byte[]? Fresh, string? Damaged, Task<string>? Checking)
{
    /// <summary>The file a download was written to as it arrived, complete and flushed, to be renamed into place; or null.</summary>
    public string? Streamed { get; init; }

    /// <summary>Whether the copy is new, not taken from the sandbox.</summary>
    public bool IsFresh => Fresh is not null || Streamed is not null;
}
