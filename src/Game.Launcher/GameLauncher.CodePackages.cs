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
        var taken = await _pipeline!.TakeAsync(package, _cache!);
        var cached = !taken.Fill.IsFresh;

        CodePackageParts parts;
        try
        {
            parts = CodePackagePayload.Slice(taken.Payload, assembly);
        }
        catch (Exception) when (cached)
        {
            _cache!.Discard(package, "cannot be unpacked");
            throw;
        }

        _cache!.Keep(package, taken.Fill);

        try
        {
            // The image and symbols are read where they lie in the payload, which goes once the runtime has them. The
            // runtime copies and reads a large image for longer than a frame: that happens on a worker.
            return parts.Image.Length < LoadOnWorkerBytes
                ? Engine.Code.LoadFromImage(assembly, parts.Image, parts.Symbols)
                : await Task.Run(() => Engine.Code.LoadFromImage(assembly, parts.Image, parts.Symbols));
        }
        catch (Exception)
        {
            _failedInReleaseCode = true;
            _cache.Discard(package, "cannot be loaded");
            throw;
        }
    }

    // Below this an image loads in well under a millisecond, less than the way to a worker and back.
    private const int LoadOnWorkerBytes = 4 << 20;

    /// <summary>Refuses an outside name that could leave the sandbox or change an address.</summary>
    /// <param name="what">What the name is, for the error.</param>
    /// <param name="name">The name: it goes into a file name and, escaped, into an address segment.</param>
    /// <param name="allowEmpty">Whether the empty text may pass: an absent hash counts as one and names a file all the same.</param>
    /// <exception cref="ArgumentException">The name is empty (unless allowed), "." or "..", or holds a path separator, "..", a control character, or a character that a file name cannot hold on a common file system.</exception>
    internal static void CheckName(string what, string name, bool allowEmpty = false)
    {
        if (name.Length == 0 && !allowEmpty)
        {
            throw new ArgumentException($"The {what} is refused: it is empty.");
        }

        foreach (var c in name)
        {
            if (char.IsControl(c) || c is '/' or '\\' || s_unsafeInFileNames.Contains(c))
            {
                throw new ArgumentException($"The {what} '{name}' is refused: it must not hold a path separator, a control character or any of {new string(s_unsafeInFileNames)}.");
            }
        }

        if (name.Contains("..", StringComparison.Ordinal) || name == ".")
        {
            throw new ArgumentException($"The {what} '{name}' is refused: it must not contain '..'.");
        }
    }

    // Not allowed in a file name on Windows, or wildcards of the file listing; everything else an escaped address segment carries.
    private static readonly char[] s_unsafeInFileNames = ['<', '>', ':', '"', '|', '?', '*'];
}
