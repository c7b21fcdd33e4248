using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Launchpad.TestSupport;

/// <summary>One request as the fake backend received it.</summary>
public sealed record RecordedRequest(string Method, string Path, string RawQuery, string? ContentType, byte[] Body)
{
    /// <summary>The body as UTF-8 text.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The query's values by key, decoded; the last value wins.</summary>
    public IReadOnlyDictionary<string, string> Query =>
        QueryHelpers.ParseQuery(RawQuery).ToDictionary(p => p.Key, p => p.Value.ToString(), StringComparer.Ordinal);

    /// <summary>The path with its query, as sent.</summary>
    public string PathAndQuery => Path + RawQuery;

    /// <summary>The request's headers by name (several values joined by ", ").</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// A real HTTP server on 127.0.0.1 (Kestrel, a free port) that plays the platform server, the content server and the
/// log service at once, and records every request it receives.
/// </summary>
/// <remarks>
/// The version query is answered with <see cref="VersionAnswer"/>; files published with <see cref="Publish"/> are
/// served by path; error reports are answered with <see cref="LogStatus"/>, or held until <see cref="ReleaseLogReports"/>
/// while <see cref="HoldLogReports"/> is in force. Anything else gets 404 with a short body.
/// </remarks>
public sealed class FakeBackend : IAsyncDisposable
{
    /// <summary>The path of the version query.</summary>
    public const string VersionPath = "/prd/platform/version/getVersion";

    /// <summary>The path of the error reports.</summary>
    public const string LogPath = "/logstores/client/track";

    /// <summary>The path prefix of code packages.</summary>
    public const string AssembliesPath = "/assemblies/";

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly FaultPlan _faults = new();
    private TaskCompletionSource? _logGate;

    private FakeBackend(WebApplication app)
    {
        _app = app;
    }

    /// <summary>The origin to give every role, such as http://127.0.0.1:41234 (no trailing slash).</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>The body of the version answer.</summary>
    public string VersionAnswer { get; set; } = "{}";

    /// <summary>Headers added to the version answer, such as the release id.</summary>
    public ConcurrentDictionary<string, string> VersionHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The status of the version answer.</summary>
    public int VersionStatus { get; set; } = 200;

    /// <summary>The status given to error reports.</summary>
    public int LogStatus { get; set; } = 200;

    /// <summary>Every request received so far, in order of arrival.</summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>The requests of the version query.</summary>
    public IReadOnlyList<RecordedRequest> VersionRequests => Requests.Where(r => r.Path == VersionPath).ToArray();

    /// <summary>The error reports.</summary>
    public IReadOnlyList<RecordedRequest> LogReports => Requests.Where(r => r.Path == LogPath).ToArray();

    /// <summary>The requests for code packages.</summary>
    public IReadOnlyList<RecordedRequest> PackageRequests => Requests.Where(r => r.Path.StartsWith(AssembliesPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Starts the server on a free loopback port.</summary>
    public static async Task<FakeBackend> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var backend = new FakeBackend(app);
        app.Run(backend.HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        backend.BaseAddress = address.TrimEnd('/');
        return backend;
    }

    /// <summary>Serves <paramref name="bytes"/> at <paramref name="path"/> (starting with "/").</summary>
    public void Publish(string path, byte[] bytes) => _files[path] = bytes;

    /// <summary>Serves a code package container under its download path.</summary>
    public string PublishPackage(string name, string hash, byte[] container)
    {
        var path = $"{AssembliesPath}asm_{name}_{hash}.bytes";
        Publish(path, container);
        return path;
    }

    /// <summary>Answers <paramref name="path"/> with <paramref name="handler"/> instead of the built-in roles.</summary>
    public void Route(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    /// <summary>From now on, error reports get no answer until <see cref="ReleaseLogReports"/>.</summary>
    public void HoldLogReports() => Interlocked.Exchange(ref _logGate, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>Answers every held error report and stops holding.</summary>
    public void ReleaseLogReports() => Interlocked.Exchange(ref _logGate, null)?.TrySetResult();

    /// <summary>From now on, requests of <paramref name="step"/> get <paramref name="fault"/> (for its number of times) instead of a good answer.</summary>
    public void Inject(FaultStep step, Fault fault) => _faults.Set(step, fault);

    /// <summary>Completes when a fault first hits a request of <paramref name="step"/>.</summary>
    public Task FaultHitAsync(FaultStep step) => _faults.FirstHit(step);

    /// <summary>Ends every fault: the servers answer well again.</summary>
    public void ClearFaults() => _faults.Clear();

    /// <summary>How many requests of <paramref name="step"/> a fault has hit.</summary>
    public int FaultHits(FaultStep step) => _faults.Hits(step);

    /// <summary>Forgets the requests recorded so far.</summary>
    public void ClearRequests() => _requests.Clear();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        ReleaseLogReports();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        _requests.Enqueue(new RecordedRequest(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", request.ContentType, body.ToArray())
        {
            Headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
        });

        var path = request.Path.Value ?? "";
        if (_faults.Take(path) is { } fault)
        {
            var good = path switch
            {
                VersionPath => Encoding.UTF8.GetBytes(VersionAnswer),
                LogPath => Encoding.UTF8.GetBytes("report taken"),
                _ => _files.GetValueOrDefault(path) ?? [],
            };
            await fault.ApplyAsync(context, good);
            return;
        }

        if (_routes.TryGetValue(path, out var route))
        {
            await route(context);
            return;
        }

        switch (path)
        {
            case VersionPath:
                context.Response.StatusCode = VersionStatus;
                foreach (var (name, value) in VersionHeaders)
                {
                    context.Response.Headers[name] = value;
                }

                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.WriteAsync(VersionAnswer);
                return;
            case LogPath:
                var gate = Volatile.Read(ref _logGate);
                if (gate is not null)
                {
                    await gate.Task.WaitAsync(context.RequestAborted);
                }

                context.Response.StatusCode = LogStatus;
                return;
        }

        if (_files.TryGetValue(path, out var file))
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = file.Length;
            await context.Response.Body.WriteAsync(file);
            return;
        }

        context.Response.StatusCode = 404;
        await context.Response.WriteAsync($"not found: {path}");
    }
}
