/*
 * Finds a port's owner on Linux by joining two views of /proc: the TCP tables give the inodes of
 * sockets listening on the port, and the descriptor links of each process show who holds one of
 * them. Describe runs both steps and returns text for a message; on other systems it only suggests
 * commands to run. I/O and access failures lead to a vaguer answer instead of an exception.
 */
using System.Globalization;

namespace Launchpad.DevServer.Hosting;

/// <summary>Names the process that listens on a local TCP port, as far as the system tells.</summary>
public static class PortOwner
{
    /// <summary>A description such as "process 4711 (dotnet Launchpad.DevServer.dll)", or a vaguer one when the owner cannot be found.</summary>
    public static string Describe(int port)
    {
        if (!OperatingSystem.IsLinux())
        {
            return $"another program (find it with: lsof -i :{port}, or netstat -ano on Windows)";
        }

        try
        {
            var sockets = ListeningSockets(port);
            if (sockets.Count == 0)
            {
                return "another program";
            }

            foreach (var process in Directory.EnumerateDirectories("/proc"))
            {
                // Process directories have purely numeric names; NumberStyles.None admits digits
                // only, so entries such as /proc/net are skipped before their descriptors are
                // looked at.
                if (!int.TryParse(Path.GetFileName(process), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || !Holds(process, sockets))
                {
                    continue;
                }

                // The arguments in cmdline are separated by NUL characters. If the process ends
                // before this read, the outer catch answers "another program".
                var command = File.ReadAllText(Path.Combine(process, "cmdline")).Replace('\0', ' ').Trim();
                return $"process {pid} ({(command.Length > 0 ? command : "no command line")})";
            }

            // The socket exists, but no process whose descriptors could be read holds it.
            return "a process of another user";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "another program";
        }
    }

    // /proc/net/tcp and tcp6: "sl local_address rem_address st ... inode"; local port in hex, state 0A is LISTEN.
    private static HashSet<string> ListeningSockets(int port)
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table))
            {
                continue;
            }

            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 10 || fields[3] != "0A")
                {
                    continue;
                }

                var local = fields[1];
                var colon = local.LastIndexOf(':');
                // The port follows the last colon in hex: "0100007F:13D8" gives 0x13D8, which is
                // 5080.
                if (colon >= 0 && int.TryParse(local.AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var listening) && listening == port)
                {
                    // Built in the form of a descriptor's link target, so Holds can compare
                    // strings directly.
                    inodes.Add("socket:[" + fields[9] + "]");
                }
            }
        }

        return inodes;
    }

    /// <summary>
    /// Compares the link target of each open descriptor with the wanted sockets; an unreadable
    /// process counts as not holding any, so the search goes on.
    /// </summary>
    private static bool Holds(string process, HashSet<string> sockets)
    {
        try
        {
            foreach (var descriptor in Directory.EnumerateFiles(Path.Combine(process, "fd")))
            {
                if (new FileInfo(descriptor).LinkTarget is { } target && sockets.Contains(target))
                {
                    return true;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another user's process, or one that just ended.
        }

        return false;
    }
}
