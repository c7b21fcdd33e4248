using System.Security.Cryptography;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>Fills <c>_inputStream</c> from the sandbox copy of <paramref name="step"/>, or else from its source.</summary>
    /// <param name="step">Where the copy lives, where it comes from, and what the log says of it.</param>
    /// <param name="checkLater">
    /// A sandbox copy is hashed on a spare core while the caller goes on (unpacking it, say); the caller must then
    /// <see cref="ConfirmCachedAsync"/> it before using what it made of it.
    /// </param>
    /// <remarks>
    /// With verification on, a sandbox copy that does not have the expected hash is deleted and fetched again, and a
    /// fetched copy that does not is refused. Each copy is hashed once.
    /// </remarks>
    private async Task<CacheFill> FillInputAsync(CacheStep step, bool checkLater = false)
    {
        if (!File.Exists(step.CachePath))
        {
            return await FetchIntoInputAsync(step, null);
        }

        Engine.Log.Info(step.CachedLine);
        if (step.CachedProgress is { } progress)
        {
            Report(progress);
        }

        await CopyFileToInputAsync(step.CachePath);
        if (!Settings.VerifyPackages)
        {
            return new CacheFill(step.CachePath, null, null, null);
        }

        if (checkLater)
        {
            var buffer = _inputStream!.GetBuffer();
            var length = (int)_inputStream.Length;
            return new CacheFill(step.CachePath, null, null, Task.Run(() => Sha256Of(buffer.AsSpan(0, length))));
        }

        var actual = Sha256Of(_inputStream!.GetBuffer().AsSpan(0, (int)_inputStream.Length));
        return SameHash(actual, step.Hash) ? new CacheFill(step.CachePath, null, null, null) : await ReplaceDamagedAsync(step, actual);
    }

    /// <summary>Waits for the hash of a sandbox copy read with <c>checkLater</c>.</summary>
    /// <returns>Null when the copy is sound; else the fresh copy now in <c>_inputStream</c>, which replaces it.</returns>
    /// <remarks>Whatever was made of the damaged copy must be thrown away: <c>_outputStream</c> is emptied.</remarks>
    private async Task<CacheFill?> ConfirmCachedAsync(CacheStep step, CacheFill fill)
    {
        if (fill.Checking is not { } checking)
        {
            return null;
        }

        var actual = await checking;
        if (SameHash(actual, step.Hash))
        {
            return null;
        }

        _outputStream!.SetLength(0);
        return await ReplaceDamagedAsync(step, actual);
    }

    /// <summary>Writes a fresh copy to the sandbox once it has been found sound, removes the older versions, and reports a mended copy.</summary>
    private void KeepFresh(CacheStep step, CacheFill fill)
    {
        if (fill.Fresh is not { } fresh)
        {
            return;
        }

        WriteCacheFile(fill.Path, fresh);
        DeleteOtherVersions(_sandboxPath!, step.VersionsPattern, fill.Path);
        if (fill.Damaged is not null)
        {
            LogWarningAndReport($"{step.Tag} The damaged cache file {Path.GetFileName(fill.Path)} (its SHA-256 was {fill.Damaged}) was replaced by a fresh {step.FreshWord}; the device's storage may be failing.");
        }
    }

    private async Task<CacheFill> ReplaceDamagedAsync(CacheStep step, string damaged)
    {
        Engine.Log.Warning($"{step.Tag} The cached {Path.GetFileName(step.CachePath)} does not match its hash; it is deleted and {step.AgainWord} again.");
        _inputStream!.SetLength(0);
        File.Delete(step.CachePath);
        return await FetchIntoInputAsync(step, damaged);
    }

    private async Task<CacheFill> FetchIntoInputAsync(CacheStep step, string? damaged)
    {
        Engine.Log.Info(step.FetchLine);
        if (step.FetchProgress is { } progress)
        {
            Report(progress);
        }

        var fresh = await GetDataAsync(step.Source, Settings.MaxPackageBytes);
        if (fresh.Length == 0)
        {
            throw new InvalidDataException($"download of {step.Source} failed" + (_lastFetchError is { } why ? ": " + why : ""));
        }

        if (Settings.VerifyPackages && Sha256Of(fresh) is var actual && !SameHash(actual, step.Hash))
        {
            throw new InvalidDataException($"{step.Fetched} does not match its hash {step.Hash} (its SHA-256 is {actual}); it is not cached.");
        }

        _inputStream!.Write(fresh);
        return new CacheFill(step.CachePath, fresh, damaged, null);
    }

    private static bool SameHash(string actual, string expected) => string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase);

    private static string Sha256Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>One cache-or-fetch step: the sandbox copy, its source, and the words its log lines use.</summary>
    /// <param name="Tag">The log lines' tag.</param>
    /// <param name="CachePath">The sandbox copy.</param>
    /// <param name="Hash">The expected SHA-256, lower-case hex.</param>
    /// <param name="VersionsPattern">The file pattern of every cached version of the same thing.</param>
    /// <param name="CachedLine">The log line when the sandbox copy is taken.</param>
    /// <param name="CachedProgress">The progress reported then, or null.</param>
    /// <param name="Source">Where a fresh copy comes from.</param>
    /// <param name="FetchLine">The log line when a fresh copy is fetched.</param>
    /// <param name="FetchProgress">The progress reported then, or null.</param>
    /// <param name="Fetched">What a refused fresh copy is called in its error.</param>
    /// <param name="AgainWord">How the copy is made again ("downloaded").</param>
    /// <param name="FreshWord">What a fresh copy is ("download").</param>
    private sealed record CacheStep(
        string Tag,
        string CachePath,
        string Hash,
        string VersionsPattern,
        string CachedLine,
        LaunchProgress? CachedProgress,
        string Source,
        string FetchLine,
        LaunchProgress? FetchProgress,
        string Fetched,
        string AgainWord,
        string FreshWord);

    /// <summary>What a cache-or-fetch step put in <c>_inputStream</c>: the sandbox copy's path, the fresh bytes still to be cached there, the hash of the damaged copy they replace, and the hash still being made of a sandbox copy.</summary>
    private sealed record CacheFill(string Path, byte[]? Fresh, string? Damaged, Task<string>? Checking);
}
