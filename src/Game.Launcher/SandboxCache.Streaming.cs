namespace Game.Launcher;

internal sealed partial class SandboxCache
{
    /// <summary>Deletes every partial download except those of <paramref name="named"/>, the packages the current version answer names, and of the patches to them.</summary>
    /// <remarks>A partial that another running copy of the application holds open is skipped.</remarks>
    public void SweepPartials(IReadOnlyCollection<PackageSpec> named)
    {
        var keep = named.Select(p => Path.GetFileName(p.PartialPath)).ToHashSet(StringComparer.Ordinal);
        var options = new EnumerationOptions { MatchType = MatchType.Simple, RecurseSubdirectories = false, AttributesToSkip = 0 };
        foreach (var partial in Directory.EnumerateFiles(_folder, "*.partial", options).ToArray())
        {
            var name = Path.GetFileName(partial);
            if (keep.Contains(name) || named.Any(p => p.OwnsPatchPartial(name)))
            {
                continue;
            }

            // One being downloaded by another copy right now stays.
            if (PartialIdentity.DeleteUnlessHeld(partial))
            {
                _log.Info($"[GameLauncher] Removed {name}, a download of a version the platform server no longer names.");
            }
        }
    }

    /// <summary>Renames a download written as it arrived into its place in the sandbox, and drops its side file.</summary>
    private static void PlaceStreamed(string streamed, string path)
    {
        File.Move(streamed, path, overwrite: true);
        File.Delete(PartialIdentity.SidePath(streamed));
    }
}
