/*
 * Runs a real development backend inside the test process and gives tests several ways to reach
 * it: an HttpClient, raw sockets, and direct publishing without HTTP. StartAsync makes the sandbox
 * and the log collector, starts the backend, and hands all of them to the rig, which owns them
 * until DisposeAsync. The raw methods exist for requests that HttpClient would alter or refuse to
 * send. Log lines from the backend pass through LogCollector into one queue that tests can read at
 * any time.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Launchpad.DevServer;
using Launchpad.Publishing.Publish;
using Launchpad.TestSupport;
using Microsoft.Extensions.Logging;

namespace Launchpad.Tools.Tests;

/// <summary>A development backend on 127.0.0.1 with a free port and a fresh data folder, and a client for it.</summary>
internal sealed class BackendRig : IAsyncDisposable
{
    /// <summary>
    /// Private, so that a rig exists only around a started backend. The client needs the backend's
    /// own address, because the requested port 0 is replaced by a real one at the start.
    /// </summary>
    private BackendRig(TempSandbox sandbox, DevBackend backend, LogCollector logs)
    {
        Sandbox = sandbox;
        Backend = backend;
        Logs = logs;
        Client = new HttpClient { BaseAddress = backend.Address };
    }

    public TempSandbox Sandbox { get; }

    public DevBackend Backend { get; }

    public LogCollector Logs { get; }

    public HttpClient Client { get; }

    /// <summary>
    /// The configure function receives the finished defaults and its result is used in their place.
    /// It should build on what it is given, or the free port, the sandboxed data folder and the log
    /// collector are lost.
    /// </summary>
    public static async Task<BackendRig> StartAsync(string? adminToken = null, Func<DevBackendOptions, DevBackendOptions>? configure = null)
    {
        var sandbox = new TempSandbox("backend-");
        var logs = new LogCollector();
        var options = new DevBackendOptions
        {
            Address = "http://127.0.0.1:0",
            DataFolder = sandbox.PathOf("data"),
            AdminToken = adminToken,
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(logs),
        };
        DevBackend backend;
        try
        {
            backend = await DevBackend.StartAsync(configure?.Invoke(options) ?? options);
        }
        catch
        {
            // No rig exists yet that could dispose of the sandbox, so a failed start has to remove
            // it here before the exception goes on to the test.
            sandbox.Dispose();
            throw;
        }

        return new BackendRig(sandbox, backend, logs);
    }

    /// <summary>Sends raw bytes as one HTTP/1.1 exchange and returns the status code and the whole response.</summary>
    public async Task<(int Status, string Response)> RawAsync(string request)
    {
        // Reading goes on until the server closes the connection, so the request should carry
        // "Connection: close" or be one that makes the server hang up. Line endings are turned
        // into CRLF, which lets a test write the request as a multi-line string.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Backend.Address.Host, Backend.Address.Port);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request.ReplaceLineEndings("\r\n")));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var response = await reader.ReadToEndAsync();
        // The response begins like "HTTP/1.1 200 OK". Splitting at the first two spaces gives
        // "200" as the second piece. An empty response has no such piece and throws.
        return (int.Parse(response.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture), response);
    }

    /// <summary>Publishes the standard game (or another "Game.Main") for a build type and version.</summary>
    public PublishResult Publish(int buildType = 1, string appVersion = "1.2.0", CompiledAssembly? main = null, string folder = "build", int? rollout = null)
    {
        // The rollout is a share in ten-thousandths: 1000 is 10 percent of installs. Tests that
        // publish a second game give it another folder name to keep its files apart from the
        // first.
        var files = new GameFiles(Sandbox, folder, main);
        return Backend.Publish(new PublishRequest
        {
            BuildType = buildType,
            AppVersion = appVersion,
            CoreAssembly = files.Core,
            MainAssembly = files.Main,
            Metadata = files.Metadata,
            Manifest = "manifest-7",
            Rollout = rollout,
        });
    }

    /// <summary>Sends one raw HTTP/1.1 request line as written, with no client in between to tidy the path, and returns the status code and body.</summary>
    public async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Backend.Address.Host, Backend.Address.Port);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var response = await reader.ReadToEndAsync();
        var status = int.Parse(response.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        // A blank line ends the headers, and its four characters are skipped. A response without
        // one gives an empty body.
        var body = response.IndexOf("\r\n\r\n", StringComparison.Ordinal) is var at and >= 0 ? response[(at + 4)..] : "";
        return (status, body);
    }

    /// <summary>
    /// The order matters: the backend stops first, then the pooled SQLite connections are closed,
    /// because they can hold the database file open and keep the sandbox from being deleted.
    /// ClearAllPools acts on the whole process, so it also reaches pools that other rigs use.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Backend.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Sandbox.Dispose();
    }
}

/// <summary>Keeps every log line of the backend, with its level and category.</summary>
internal sealed class LogCollector : ILoggerProvider
{
    /// <summary>
    /// The backend logs from several threads while a test may be reading, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Category, string Text)> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCollector owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text, stack trace included, is joined to the message, so a search
        /// of Entries finds it too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Entries.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}
