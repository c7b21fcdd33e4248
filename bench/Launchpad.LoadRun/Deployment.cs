/*
 * Sets up a complete system for a load run and takes it down again. Either start method publishes
 * the demo game first, then launches backend processes and waits until each answers over HTTP. The
 * PostgreSQL variant also creates a database of its own and puts nginx in front. What differs
 * between the two, counting reports and cleaning up, is handed to the constructor as delegates.
 * Disposal stops nginx, then the backends, and cleans up the storage last. Paths finds the built
 * backend that gets launched.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Launchpad.Containers;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Launchpad.TestSupport;
using Microsoft.Data.Sqlite;
using Npgsql;
using Launchpad.Contract;

namespace Launchpad.LoadRun;

/// <summary>One deployment under load: backend processes (and nginx), the demo game published, and a way to count the stored reports.</summary>
internal sealed class Deployment : IAsyncDisposable
{
    private readonly List<Process> _backends;
    private readonly NginxProcess? _nginx;
    /// <summary>
    /// Opens a new connection on each call, so reports can be counted while the backends run and
    /// after they have stopped.
    /// </summary>
    private readonly Func<(long Stored, long Dropped)> _count;
    private readonly Action _cleanUp;

    private Deployment(string name, Uri front, PublishResult release, List<Process> backends, NginxProcess? nginx, Func<(long, long)> count, Action cleanUp)
    {
        Name = name;
        Front = front;
        CoreHash = release.Core.Hash;
        MainHash = release.Main.Hash;
        _backends = backends;
        _nginx = nginx;
        _count = count;
        _cleanUp = cleanUp;
    }

    public string Name { get; }

    /// <summary>Where the devices go: the backend itself, or nginx.</summary>
    public Uri Front { get; }

    public string CoreHash { get; }

    public string MainHash { get; }

    /// <summary>The backend processes, in the order of nginx's upstream group.</summary>
    public IReadOnlyList<Process> Backends => _backends;

    /// <summary>Reports stored, and reports counted as dropped.</summary>
    public (long Stored, long Dropped) CountReports() => _count();

    /// <summary>(a) One backend on its SQLite file, serving the packages itself.</summary>
    public static async Task<Deployment> StartSqliteAsync(Paths paths, string work, IReadOnlyDictionary<string, string> settings, string name)
    {
        var data = Path.Combine(work, "data");
        // Publishing comes before the start, so the backend comes up on a data folder that already
        // holds the release.
        var release = Publish(new Publisher(new BackendFolder(data)), work, contentFolder: null);
        var backend = await StartBackendAsync(paths, data, settings, instance: 0);
        var database = new BackendFolder(data).DatabasePath;
        // Clearing the pools closes the pooled SQLite connections, which would otherwise keep the
        // database file open after disposal.
        return new Deployment(
            name,
            backend.Address,
            release,
            [backend.Process],
            nginx: null,
            () => Count(new SqliteConnection($"Data Source={database}")),
            SqliteConnection.ClearAllPools);
    }

    /// <summary>(b) Backends on one PostgreSQL database behind nginx, which serves the packages from the content folder.</summary>
    public static async Task<Deployment> StartPostgresAsync(Paths paths, string work, string adminConnection, string nginxBinary, int instances, IReadOnlyDictionary<string, string> settings, string name)
    {
        // Twelve hex digits keep runs on the same server apart. The name has only lower-case
        // letters, digits and underscores, so it can stand unquoted in the SQL below, where an
        // identifier cannot be a parameter.
        var databaseName = "launchpad_load_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new NpgsqlConnection(adminConnection))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {databaseName}", admin);
            await create.ExecuteNonQueryAsync();
        }

        // The pool limit of 50 counts per process, not for all instances together.
        var connection = new NpgsqlConnectionStringBuilder(adminConnection) { Database = databaseName, MaxPoolSize = 50 }.ConnectionString;
        var content = Directory.CreateDirectory(Path.Combine(work, "content")).FullName;
        PublishResult release;
        // The store is needed only for publishing and is closed before the first backend starts.
        using (var store = BackendStore.Open(connection, new BackendFolder(work)))
        {
            release = Publish(new Publisher(new BackendFolder(Path.Combine(work, "packer")), new ReleaseStore(store)), work, content);
        }

        var backends = new List<(Process Process, Uri Address)>();
        for (var i = 1; i <= instances; i++)
        {
            // The caller's settings are copied and the two entries set here win over equal keys in
            // them. Folders count from 1 but core slots from 0, so instance-1 gets slot 0.
            // Starting one after the other keeps the list in the order nginx receives the
            // addresses.
            backends.Add(await StartBackendAsync(
                paths,
                Path.Combine(work, $"instance-{i}"),
                new Dictionary<string, string>(settings) { ["DevServer__Database"] = connection, ["DevServer__TrustedProxies"] = "127.0.0.1" },
                instance: i - 1));
        }

        // Every simulated device is 127.0.0.1: the edge's per-client report limit would stop all but the first.
        var nginx = await NginxProcess.StartAsync(nginxBinary, Directory.CreateDirectory(Path.Combine(work, "nginx")).FullName, content, backends.Select(b => b.Address), reportLimit: false);
        return new Deployment(
            name,
            nginx.Address,
            release,
            [.. backends.Select(b => b.Process)],
            nginx,
            () => Count(new NpgsqlConnection(connection)),
            () =>
            {
                // This process's idle pooled connections go first. The drop then runs over the
                // admin connection, because PostgreSQL refuses to drop the database a session is
                // connected to, and FORCE ends whatever sessions remain.
                NpgsqlConnection.ClearAllPools();
                using var admin = new NpgsqlConnection(adminConnection);
                admin.Open();
                using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {databaseName} WITH (FORCE)", admin);
                drop.ExecuteNonQuery();
            });
    }

    /// <summary>Stops the backends with SIGTERM, so each writes what its report queue still holds.</summary>
    public async Task StopBackendsAsync()
    {
        // All backends get the signal before any is waited for, so their shutdowns overlap. Those
        // that have exited are skipped, which lets DisposeAsync call this again after an explicit
        // stop.
        foreach (var backend in _backends.Where(b => !b.HasExited))
        {
            // The kill command is used because Process.Kill sends SIGKILL on Unix, which leaves a
            // backend no chance to write its queue.
            using var kill = Process.Start("kill", ["-TERM", backend.Id.ToString(CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync();
        }

        foreach (var backend in _backends)
        {
            // Each backend gets its own 20 seconds, counted from when its turn to be waited for
            // comes. Three that hang therefore take up to about a minute before the last is
            // killed.
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await backend.WaitForExitAsync(deadline.Token);
            }
            catch (OperationCanceledException)
            {
                backend.Kill(entireProcessTree: true);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: nginx goes first so no new requests come through it, and the storage
        // goes last because a stopping backend may still be writing its queued reports there.
        _nginx?.Dispose();
        await StopBackendsAsync();
        foreach (var backend in _backends)
        {
            backend.Dispose();
        }

        _cleanUp();
    }

    /// <summary>Publishes the demo game for build type 1 and any version.</summary>
    private static PublishResult Publish(Publisher publisher, string work, string? contentFolder)
    {
        var metadata = Path.Combine(work, ContentFiles.MetadataBundle);
        // The bundle is packed once per work folder, and a later publish into the same folder
        // reuses the file.
        if (!File.Exists(metadata))
        {
            File.WriteAllBytes(metadata, Packager.PackMetadata(MetadataBundleSource.Read(Game.Launcher.HotfixConstants.MetadataAssemblies, AppContext.BaseDirectory).Images).Bytes);
        }

        return publisher.Publish(new PublishRequest
        {
            BuildType = 1,
            AppVersion = Release.AnyVersion,
            CoreAssembly = Path.Combine(AppContext.BaseDirectory, "Game.Core.dll"),
            MainAssembly = Path.Combine(AppContext.BaseDirectory, "Game.Main.dll"),
            Metadata = metadata,
            ContentFolder = contentFolder,
        });
    }

    private static async Task<(Process Process, Uri Address)> StartBackendAsync(Paths paths, string data, IReadOnlyDictionary<string, string> settings, int instance)
    {
        int port;
        // Port 0 makes the system choose a free port. The listener is disposed before the backend
        // starts, as it would otherwise still hold that port.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        var address = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}");
        // With cores per instance, each instance gets cores of its own, as it would on a host of its own.
        var start = new ProcessStartInfo(paths.CoresPerInstance > 0 ? "taskset" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With 2 cores per instance, instance 0 is pinned to "0-1" and instance 1 to "2-3". Here
        // taskset is the program started, so dotnet becomes its first argument after the core
        // list. The host needs at least instances times cores per instance.
        if (paths.CoresPerInstance > 0)
        {
            var first = instance * paths.CoresPerInstance;
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"{first.ToString(CultureInfo.InvariantCulture)}-{(first + paths.CoresPerInstance - 1).ToString(CultureInfo.InvariantCulture)}");
            start.ArgumentList.Add("dotnet");
            start.Environment["DOTNET_PROCESSOR_COUNT"] = paths.CoresPerInstance.ToString(CultureInfo.InvariantCulture);
        }

        foreach (var argument in new[] { paths.DevServer, "--address", address.ToString().TrimEnd('/'), "--data", data })
        {
            start.ArgumentList.Add(argument);
        }
        // Set before the caller's settings are applied, so a run can choose another log level.
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        foreach (var (key, value) in settings)
        {
            start.Environment[key] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the backend did not start");
        // Both streams are redirected and must be drained, or a full pipe would block the backend
        // in the middle of a run. Standard output is dropped, and standard error is passed on with
        // a prefix.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, line) =>
        {
            // Data is null once the stream ends.
            if (line.Data is { Length: > 0 })
            {
                Console.Error.WriteLine("backend: " + line.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var client = new HttpClient { BaseAddress = address };
        var waited = Stopwatch.StartNew();
        // Polls until the backend answers successfully. A refused connection is retried after 100
        // ms during the first 30 seconds; after that the exception filter no longer matches and
        // the failure reaches the caller. A backend that exits early ends the wait at once with
        // its exit code.
        while (true)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the backend exited with {process.ExitCode}");
            }

            try
            {
                using var answer = await client.GetAsync("/reports.json?limit=1");
                if (answer.IsSuccessStatusCode)
                {
                    return (process, address);
                }
            }
            catch (HttpRequestException) when (waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>
    /// Takes ownership of the connection and disposes it, so callers pass a new one each time.
    /// </summary>
    private static (long Stored, long Dropped) Count(System.Data.Common.DbConnection connection)
    {
        using (connection)
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // MAX over no rows is NULL, so COALESCE gives 0 when nothing was ever counted as
            // dropped. The outer SELECT has no FROM and yields exactly one row, which is why a
            // single Read is enough.
            command.CommandText = "SELECT (SELECT COUNT(*) FROM reports), (SELECT COALESCE(MAX(value), 0) FROM counters WHERE name = 'reports_dropped')";
            using var reader = command.ExecuteReader();
            reader.Read();
            return (reader.GetInt64(0), reader.GetInt64(1));
        }
    }
}

/// <summary>Where the built backend is, and how many cores each backend process may use (0: no pinning).</summary>
internal sealed record Paths(string Root, string DevServer, int CoresPerInstance = 0)
{
    /// <summary>
    /// Walks up from the folder of the running program to the one holding the solution file. Only a
    /// Release build of the backend is accepted, so a Debug build alone ends in the
    /// FileNotFoundException.
    /// </summary>
    public static Paths Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Launchpad.slnx")))
            {
                var devServer = Path.Combine(folder.FullName, "tools", "Launchpad.DevServer", "bin", "Release", "net10.0", "Launchpad.DevServer.dll");
                return File.Exists(devServer)
                    ? new Paths(folder.FullName, devServer)
                    : throw new FileNotFoundException("Build the solution first: dotnet build Launchpad.slnx -c Release", devServer);
            }
        }

        throw new DirectoryNotFoundException("Launchpad.slnx not found above " + AppContext.BaseDirectory);
    }
}
