using System.Reflection;
using Launchpad.Containers;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>Takes the code package <paramref name="assembly"/> of <paramref name="hash"/> from the sandbox cache or the content server, unpacks it and loads it.</summary>
    /// <returns>The loaded assembly.</returns>
    /// <remarks>
    /// With package verification on, a container must have the SHA-256 given as its hash: a download that does not is
    /// refused and not cached, a cache file that does not is deleted and downloaded again, once, and the mend is
    /// reported. A download is cached only once it has unpacked, and older versions go only once it is in place; a
    /// cache file that fails to unpack or to load is deleted, so the next start downloads it again.
    /// </remarks>
    internal async Task<Assembly> LoadAssemblyAsync(string assembly, string? hash)
    {
        var package = PackageSpec.CodePackage(assembly, hash, _sandboxPath!, CdnServer, Options.MaxPackageBytes);
        var fill = await _cache!.FillAsync(package, _inputStream!);
        var cached = fill.Fresh is null;

        CodePackagePayload payload;
        try
        {
            Decompress();
            _outputStream!.Position = 0;
            payload = CodePackagePayload.Read(_outputStream, assembly);
        }
        catch (Exception) when (cached)
        {
            _cache.Discard(package, "cannot be unpacked");
            throw;
        }
        finally
        {
            _outputStream!.SetLength(0);
        }

        _cache.Keep(package, fill);

        try
        {
            return Engine.Code.LoadFromImage(assembly, payload.Image, payload.Symbols);
        }
        catch (Exception)
        {
            _failedInReleaseCode = true;
            _cache.Discard(package, "cannot be loaded");
            throw;
        }
    }

    /// <summary>Refuses an outside name that could leave the sandbox or change an address.</summary>
    /// <exception cref="ArgumentException">The name holds a path separator, "..", or a character other than letters, digits, "-", "_" and ".".</exception>
    internal static void CheckName(string what, string name)
    {
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.'))
            {
                throw new ArgumentException($"The {what} '{name}' is refused: only letters, digits, '-', '_' and '.' may appear in it.");
            }
        }

        if (name.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException($"The {what} '{name}' is refused: it must not contain '..'.");
        }
    }
}
