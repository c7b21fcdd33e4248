using System.Reflection;
using System.Security.Cryptography;
using Launchpad.Containers;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>Takes the code package <paramref name="assembly"/> of <paramref name="hash"/> from the sandbox cache or the content server, unpacks it and loads it.</summary>
    /// <returns>The loaded assembly.</returns>
    /// <remarks>
    /// With package verification on, a container must have the SHA-256 given as its hash: a download that does not is
    /// refused and not cached, a cache file that does not is deleted and downloaded again, once.
    /// </remarks>
    internal async Task<Assembly> LoadAssemblyAsync(string assembly, string? hash)
    {
        hash ??= "";
        CheckName("package name", assembly);
        CheckName($"hash of {assembly}", hash);
        var fileName = assembly + "_" + hash + ".bytes";
        var path = _sandboxPath + "/" + fileName;
        var cached = false;
        if (File.Exists(path))
        {
            LogDebug("[LoadAssemblyAsync] path: " + path);
            Report(new LaunchProgress(LaunchStep.Package) { Package = assembly });
            await CopyFileToInputAsync(path);
            cached = true;
            if (!Matches(_inputStream!, hash))
            {
                Engine.Log.Warning($"[LoadAssemblyAsync] The cached {fileName} does not match its hash; it is deleted and downloaded again.");
                _inputStream!.SetLength(0);
                File.Delete(path);
                cached = false;
            }
        }

        if (!cached)
        {
            DeleteFiles(_sandboxPath!, assembly + "_*.bytes");
            var url = CdnServer + "/assemblies/asm_" + Uri.EscapeDataString(assembly) + "_" + Uri.EscapeDataString(hash) + ".bytes";
            LogDebug("[LoadAssemblyAsync] url: " + url);
            Report(new LaunchProgress(LaunchStep.Package) { Package = assembly, Download = true });
            var bytes = await GetDataAsync(url);
            if (bytes.Length == 0)
            {
                throw new InvalidDataException($"download of {url} failed");
            }

            if (!Matches(bytes, hash))
            {
                throw new InvalidDataException($"The download of {assembly} from {url} does not match its hash {hash} (its SHA-256 is {Sha256Of(bytes)}); it is not cached.");
            }

            WriteCacheFile(path, bytes);
            _inputStream!.Write(bytes);
        }

        Decompress();
        CodePackagePayload package;
        try
        {
            _outputStream!.Position = 0;
            package = CodePackagePayload.Read(_outputStream, assembly);
        }
        finally
        {
            _outputStream!.SetLength(0);
        }

        return Engine.Code.LoadFromImage(assembly, package.Image, package.Symbols);
    }

    /// <summary>Deletes every file directly inside <paramref name="path"/> whose name matches <paramref name="pattern"/> ("*" for any run of characters).</summary>
    internal static void DeleteFiles(string path, string pattern)
    {
        var options = new EnumerationOptions { MatchType = MatchType.Simple, RecurseSubdirectories = false, IgnoreInaccessible = false, AttributesToSkip = 0 };
        foreach (var file in Directory.GetFiles(path, pattern, options))
        {
            File.Delete(file);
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
    private async Task CopyFileToInputAsync(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        await using (file)
        {
            file.CopyTo(_inputStream!);
        }
    }

    /// <summary>Writes a cache file under a temporary name in the sandbox and renames it into place.</summary>
    private void WriteCacheFile(string path, byte[] bytes)
    {
        var temp = _sandboxPath + "/." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private bool Matches(MemoryStream container, string hash) =>
        !Settings.VerifyPackages || string.Equals(Sha256Of(container.GetBuffer().AsSpan(0, (int)container.Length)), hash, StringComparison.Ordinal);

    private bool Matches(byte[] container, string hash) =>
        !Settings.VerifyPackages || string.Equals(Sha256Of(container), hash, StringComparison.Ordinal);

    private static string Sha256Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
