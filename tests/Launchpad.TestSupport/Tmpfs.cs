using System.Diagnostics;

namespace Launchpad.TestSupport;

/// <summary>A small tmpfs mounted over a folder for one test: a full disk or a read-only sandbox, for real.</summary>
public sealed class Tmpfs : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    private Tmpfs(string path)
    {
        Path = path;
    }

    /// <summary>Why no tmpfs can be mounted here, or null when one can.</summary>
    public static string? Unavailable => s_unavailable.Value;

    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="megabytes"/> MiB over <paramref name="path"/> (created when missing).</summary>
    public static Tmpfs Mount(string path, int megabytes)
    {
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m,mode=0755", "tmpfs", path);
        return new Tmpfs(path);
    }

    /// <summary>Makes the mount read-only, or writable again.</summary>
    public void ReadOnly(bool readOnly) => Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path);

    /// <summary>Fills what is left of the mount with one file, and returns its path.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using var file = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var block = new byte[64 * 1024];
        try
        {
            while (true)
            {
                file.Write(block);
                file.Flush();
            }
        }
        catch (IOException)
        {
            // Full: what this was for.
        }

        return filler;
    }

    public void Dispose() => Run("umount", "-l", Path);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "mounting a tmpfs needs Linux";
        }

        var probe = Directory.CreateTempSubdirectory("tmpfs-probe-").FullName;
        try
        {
            using (Mount(probe, 1))
            {
            }

            return null;
        }
        catch (Exception ex)
        {
            return $"a tmpfs cannot be mounted here (the tests need root, or CAP_SYS_ADMIN): {ex.Message}";
        }
        finally
        {
            Directory.Delete(probe, recursive: true);
        }
    }

    // Synchronous: mounts happen in a test's set-up and tear-down, never on an engine's main thread.
    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(ChildProcess.Program(program, args))
            ?? throw new InvalidOperationException($"{program} did not start.");
        // mount and umount say a line at most: nothing fills a pipe before they end.
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within a minute.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {process.StandardError.ReadToEnd().Trim()}");
        }
    }
}
