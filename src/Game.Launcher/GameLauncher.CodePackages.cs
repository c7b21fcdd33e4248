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
        hash ??= "";
        CheckName("package name", assembly);
        CheckName($"hash of {assembly}", hash);
        var path = _sandboxPath + "/" + assembly + "_" + hash + ".bytes";
        var url = CdnServer + "/assemblies/asm_" + Uri.EscapeDataString(assembly) + "_" + Uri.EscapeDataString(hash) + ".bytes";
        var step = new CacheStep(
            "[LoadAssemblyAsync]",
            path,
            hash,
            assembly + "_*.bytes",
            "[LoadAssemblyAsync] path: " + path,
            new LaunchProgress(LaunchStep.Package) { Package = assembly },
            url,
            "[LoadAssemblyAsync] url: " + url,
            new LaunchProgress(LaunchStep.Package) { Package = assembly, Download = true },
            $"The download of {assembly} from {url}",
            "downloaded",
            "download");
        var fill = await FillInputAsync(step);
        var cached = fill.Fresh is null;

        CodePackagePayload package;
        try
        {
            Decompress();
            _outputStream!.Position = 0;
            package = CodePackagePayload.Read(_outputStream, assembly);
        }
        catch (Exception) when (cached)
        {
            DiscardCacheFile("[LoadAssemblyAsync]", path, "cannot be unpacked");
            throw;
        }
        finally
        {
            _outputStream!.SetLength(0);
        }

        KeepFresh(step, fill);

        try
        {
            return Engine.Code.LoadFromImage(assembly, package.Image, package.Symbols);
        }
        catch (Exception)
        {
            DiscardCacheFile("[LoadAssemblyAsync]", path, "cannot be loaded");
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

    /// <summary>Copies a whole file into <c>_inputStream</c>; the file is closed before a copy error is raised.</summary>
    /// <remarks>The stream is sized for the file first and the file read into it in one call, without a file buffer.</remarks>
    private async Task CopyFileToInputAsync(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        await using (file)
        {
            var input = _inputStream!;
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
}
