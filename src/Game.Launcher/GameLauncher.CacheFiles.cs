using System.Text.RegularExpressions;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>Writes a cache file under a temporary name in the sandbox, flushes it to the disk and renames it into place.</summary>
    /// <remarks>A crash or a power cut leaves either the old state or the whole new file, never a cache name without its bytes.</remarks>
    private void WriteCacheFile(string path, byte[] bytes)
    {
        var temp = _sandboxPath + "/." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            // Not shared while it is written, so a second copy of the application starting now leaves it alone.
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>Deletes the temporary files of cache writes that a killed process left behind.</summary>
    /// <remarks>A temporary file that another running copy of the application holds open is skipped.</remarks>
    private void SweepLeftovers()
    {
        var options = new EnumerationOptions { MatchType = MatchType.Simple, RecurseSubdirectories = false, AttributesToSkip = 0 };
        foreach (var temp in Directory.EnumerateFiles(_sandboxPath!, ".*.tmp", options).ToArray())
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

                Engine.Log.Info($"[GameLauncher] Removed {Path.GetFileName(temp)}, left by a start that was cut off while it wrote a cache file.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Being written by another copy right now, or not ours to delete: its owner cleans up.
            }
        }
    }

    /// <summary>Deletes the cached versions matching <paramref name="pattern"/> except the one at <paramref name="keep"/>.</summary>
    /// <remarks>Called once the new version is in place, so a failed update never takes the working version with it.</remarks>
    private static void DeleteOtherVersions(string path, string pattern, string keep)
    {
        var options = new EnumerationOptions { MatchType = MatchType.Simple, RecurseSubdirectories = false, IgnoreInaccessible = false, AttributesToSkip = 0 };
        var kept = Path.GetFileName(keep);
        foreach (var file in Directory.GetFiles(path, pattern, options))
        {
            if (!string.Equals(Path.GetFileName(file), kept, StringComparison.Ordinal))
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>Deletes a cache file whose content failed, so that the next start fetches it again, and says so in the log.</summary>
    private void DiscardCacheFile(string tag, string path, string what)
    {
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            File.Delete(path);
            Engine.Log.Warning($"{tag} The cached {Path.GetFileName(path)} {what}; it is deleted, so the next start fetches it again.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"{tag} The cached {Path.GetFileName(path)} {what}, and it cannot be deleted: {ex.Message}");
        }
    }

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex LeftoverName();
}
