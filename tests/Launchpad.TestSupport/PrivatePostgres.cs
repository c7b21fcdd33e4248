using System.Globalization;
using System.Security.Cryptography;

namespace Launchpad.TestSupport;

/// <summary>
/// A PostgreSQL cluster of one test's own, on 127.0.0.1 and a free port, that the test may stop and start again; it
/// never touches a server it did not start. Made with Debian's initdb and pg_ctl, run as the postgres user when the
/// test runs as root (the server refuses root).
/// </summary>
public sealed class PrivatePostgres : IAsyncDisposable
{
    private static readonly TimeSpan s_commandTime = TimeSpan.FromSeconds(60);

    private readonly string _folder;
    private readonly string _bin;
    private readonly string[] _runAs;
    private readonly int _port;
    private bool _running;

    private PrivatePostgres(string folder, string bin, string[] runAs, int port, string password)
    {
        _folder = folder;
        _bin = bin;
        _runAs = runAs;
        _port = port;
        ConnectionString = $"Host=127.0.0.1;Port={port.ToString(CultureInfo.InvariantCulture)};Username=launchpad;Password={password};Database=postgres;Timeout=5";
    }

    /// <summary>The connection string of the cluster's "postgres" database, as its owner.</summary>
    public string ConnectionString { get; }

    /// <summary>The newest installed server's program folder (/usr/lib/postgresql/N/bin), or null when there is none.</summary>
    public static string? BinFolder =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.EnumerateDirectories("/usr/lib/postgresql")
                .Select(version => Path.Combine(version, "bin"))
                .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
                .OrderBy(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var major) ? major : 0)
                .LastOrDefault()
            : null;

    /// <summary>Makes a fresh cluster and starts it.</summary>
    public static async Task<PrivatePostgres> StartAsync()
    {
        var bin = BinFolder;
        if (bin is null || !OperatingSystem.IsLinux())
        {
            throw new InvalidOperationException("No PostgreSQL server is installed (apt-get install postgresql).");
        }

        var root = Environment.UserName == "root";
        var folder = Path.Combine(Path.GetTempPath(), "launchpad-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(18));
        var pwfile = Path.Combine(folder, "pwfile");
        File.WriteAllText(pwfile, password);
        string[] runAs = root ? ["runuser", "-u", "postgres", "--"] : [];
        if (root)
        {
            await RunAsync(["useradd", "--system", "--no-create-home", "--shell", "/usr/sbin/nologin", "postgres"], mayFail: true);
            await RunAsync(["chown", "-R", "postgres", folder]);
        }

        var cluster = new PrivatePostgres(folder, bin, runAs, LoopbackPort.Free(), password);
        try
        {
            await RunAsync([.. runAs, Path.Combine(bin, "initdb"), "-D", data, "-U", "launchpad", "--pwfile=" + pwfile,
                "--auth=scram-sha-256", "--encoding=UTF8", "--no-locale", "--no-sync"]);
            File.Delete(pwfile);
            await cluster.StartAgainAsync();
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts the stopped cluster again, on the same port.</summary>
    public async Task StartAgainAsync()
    {
        var data = Path.Combine(_folder, "data");
        await RunAsync([.. _runAs, Path.Combine(_bin, "pg_ctl"), "-D", data, "-l", Path.Combine(_folder, "postgres.log"), "-w", "-t", "60",
            "-o", $"-h 127.0.0.1 -p {_port.ToString(CultureInfo.InvariantCulture)} -k {data} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200",
            "start"]);
        _running = true;
    }

    /// <summary>Stops the cluster as an operator's restart would: sessions are ended, connections refused until it starts again.</summary>
    public async Task StopAsync()
    {
        await RunAsync([.. _runAs, Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_folder, "data"), "-m", "fast", "-w", "stop"]);
        _running = false;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_running)
        {
            await RunAsync([.. _runAs, Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"], mayFail: true);
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static async Task RunAsync(string[] command, bool mayFail = false)
    {
        var result = await ChildProcess.RunAsync(ChildProcess.Program(command[0], command[1..]), s_commandTime);
        if (result.ExitCode != 0 && !mayFail)
        {
            throw new InvalidOperationException($"'{string.Join(' ', command)}' failed with {result.ExitCode}:\n{result.Output}{result.Error}");
        }
    }
}
