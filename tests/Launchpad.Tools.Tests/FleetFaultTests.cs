using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Launchpad.Contract;
using Launchpad.Publishing.Storage;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>
/// The scaled deployment broken on purpose while version queries run through nginx: an instance killed, the database
/// stopped and started again, an instance started in the outage and one stopped. Players must not notice.
/// </summary>
public sealed class FleetFaultTests
{
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public async Task Starts_keep_being_answered_through_a_killed_instance_and_a_database_outage()
    {
        Skip.If(NginxProcess.Binary is null, $"{NginxProcess.Variable} is not set: run the tests through test.sh, which installs nginx");
        Skip.If(PrivatePostgres.BinFolder is null, "No PostgreSQL server is installed: run the tests through test.sh, which installs it");
        await using var postgres = await PrivatePostgres.StartAsync();
        using var sandbox = new TempSandbox("fleet-");
        var content = sandbox.Folder("content");
        string[] Packer(params string[] args) => [.. args, "--database", postgres.ConnectionString];
        var releaseA = new GameFiles(sandbox, "release-a");
        Cli.Ok(Packer(releaseA.PublishArgs(sandbox.PathOf("packer"), more: ["--content", content])));

        async Task<DevServerProcess> StartInstance(string name, params string[] more) => await DevServerProcess.StartAsync(
            Processes.Program("Launchpad.DevServer"),
            ["--urls", "http://127.0.0.1:0", "--data", sandbox.PathOf(name), "--trusted-proxies", "127.0.0.1", "--DevServer:VersionCacheSeconds=3600", .. more],
            new Dictionary<string, string> { [BackendStore.EnvironmentVariable] = postgres.ConnectionString });

        await using var first = await StartInstance("instance-1");
        await using var second = await StartInstance("instance-2");
        using var nginx = await NginxProcess.StartAsync(NginxProcess.Binary!, sandbox.Folder("nginx"), content, [new Uri(first.Address), new Uri(second.Address)]);
        using var direct = new HttpClient();
        var a = await AskAsync(direct, new Uri(first.Address), "1.2.0");
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal(a.Body, (await AskAsync(direct, new Uri(second.Address), "1.2.0")).Body);

        await using (var load = new Load(nginx.Address))
        {
            await load.WaitForAsync(() => load.Answered >= 200);

            // Killed for real: the requests it had in hand and the connections nginx kept to it fail, and nginx asks the other.
            first.Process.Kill();
            await first.Process.WaitForExitAsync();
            var afterKill = load.Answered;
            await load.WaitForAsync(() => load.Answered >= afterKill + 500);

            // The database goes away: the answered slot is served from memory, marked; a slot never answered gets 503.
            await postgres.StopAsync();
            await load.WaitForAsync(() => load.LastKnown >= 200);
            var never = await AskAsync(direct, nginx.Address, "9.9.9");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, never.Status);
            Assert.Equal("5", never.RetryAfter);

            // The packer says so plainly and changes nothing.
            var releaseB = new GameFiles(sandbox, "release-b", Samples.MainLogging("[game] release B"));
            Cli.Run(Packer(releaseB.PublishArgs(sandbox.PathOf("packer"), more: ["--content", content]))).AssertFails(1, "cannot be reached, so nothing was changed");

            // An instance started now listens and is alive, but not ready until the database answers.
            await using var third = await StartInstance("instance-3", "--DevServer:DrainSeconds=1");
            Assert.Equal(HttpStatusCode.OK, (await direct.GetAsync(new Uri(new Uri(third.Address), "/healthz/live"))).StatusCode);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await direct.GetAsync(new Uri(new Uri(third.Address), "/healthz/ready"))).StatusCode);
            using (var ready = await direct.GetAsync(new Uri(new Uri(second.Address), "/healthz/ready")))
            {
                Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
                Assert.Contains("last known", await ready.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }

            // Back again: no restart of anything; a publish works and its notification reaches the running instance.
            await postgres.StartAgainAsync();
            await EventuallyAsync(async () => (await direct.GetAsync(new Uri(new Uri(third.Address), "/healthz/ready"))).StatusCode == HttpStatusCode.OK);
            Cli.Ok(Packer(releaseB.PublishArgs(sandbox.PathOf("packer"), more: ["--content", content])));
            await EventuallyAsync(async () => (await AskAsync(direct, new Uri(second.Address), "1.2.0")).Body != a.Body);
            await EventuallyAsync(async () => (await AskAsync(direct, new Uri(third.Address), "1.2.0")).Body != a.Body);

            // Told to stop, an instance reports not ready first, keeps answering while it drains, then exits cleanly.
            var stopping = third.TerminateAsync(s_deadline);
            await EventuallyAsync(async () => (await direct.GetAsync(new Uri(new Uri(third.Address), "/healthz/ready"))).StatusCode == HttpStatusCode.ServiceUnavailable);
            Assert.Equal(HttpStatusCode.OK, (await AskAsync(direct, new Uri(third.Address), "1.2.0")).Status);
            Assert.Equal(0, await stopping);

            var answered = load.Answered;
            await load.WaitForAsync(() => load.Answered >= answered + 200);
            await load.StopAsync();
            Assert.True(load.Failures.IsEmpty, $"{load.Failures.Count} of {load.Answered + load.Failures.Count} queries failed: {string.Join("; ", load.Failures.Take(5))}");
        }

        Assert.Contains(second.Output.Lines, line => line.Contains("The database cannot be reached", StringComparison.Ordinal));
        Assert.Contains(second.Output.Lines, line => line.Contains("The database answers again", StringComparison.Ordinal));
    }

    private static async Task<(HttpStatusCode Status, string Body, string? RetryAfter)> AskAsync(HttpClient client, Uri server, string appVersion)
    {
        using var form = VersionQuery.Form("1", appVersion);
        using var answer = await client.PostAsync(new Uri(server, VersionQuery.Path), form);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync(), answer.Headers.RetryAfter?.ToString());
    }

    private static async Task EventuallyAsync(Func<Task<bool>> done)
    {
        var deadline = Stopwatch.StartNew();
        while (!await done())
        {
            Assert.True(deadline.Elapsed < s_deadline, $"not so after {s_deadline}");
            await Task.Yield();
        }
    }

    /// <summary>Version queries of one answered slot through nginx from a few workers, until stopped; every failure is kept.</summary>
    private sealed class Load : IAsyncDisposable
    {
        private const int Workers = 8;
        private const long MaxQueries = 1_000_000;

        private readonly HttpClient _client = new(new SocketsHttpHandler { MaxConnectionsPerServer = Workers, UseProxy = false }) { Timeout = TimeSpan.FromSeconds(20) };
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _running;
        private TaskCompletionSource _progress = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private long _answered;
        private long _lastKnown;

        public Load(Uri nginx)
        {
            _client.BaseAddress = nginx;
            _running = Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(RunAsync)));
        }

        public long Answered => Interlocked.Read(ref _answered);

        public long LastKnown => Interlocked.Read(ref _lastKnown);

        public ConcurrentQueue<string> Failures { get; } = new();

        /// <summary>Waits, within the test's deadline, until <paramref name="done"/> holds after some answer.</summary>
        public async Task WaitForAsync(Func<bool> done)
        {
            using var deadline = new CancellationTokenSource(s_deadline);
            while (true)
            {
                var progress = Volatile.Read(ref _progress);
                if (done())
                {
                    return;
                }

                Assert.True(_running.IsCompleted is false, "the load ended");
                try
                {
                    await progress.Task.WaitAsync(deadline.Token);
                }
                catch (OperationCanceledException)
                {
                    Assert.Fail($"not so after {s_deadline}: {Answered} answered, {LastKnown} from last known answers, {Failures.Count} failed");
                }
            }
        }

        public async Task StopAsync()
        {
            await _stop.CancelAsync();
            await _running;
        }

        public async ValueTask DisposeAsync()
        {
            await StopAsync();
            _stop.Dispose();
            _client.Dispose();
        }

        private async Task RunAsync()
        {
            while (!_stop.IsCancellationRequested && Answered + Failures.Count < MaxQueries)
            {
                try
                {
                    using var form = VersionQuery.Form("1", "1.2.0");
                    using var answer = await _client.PostAsync(VersionQuery.Path, form, _stop.Token);
                    var body = await answer.Content.ReadAsStringAsync(_stop.Token);
                    if (answer.StatusCode != HttpStatusCode.OK || JsonDocument.Parse(body).RootElement.GetProperty("asmMain").GetString() is not { Length: 64 })
                    {
                        Failures.Enqueue($"{(int)answer.StatusCode}: {body}");
                    }
                    else
                    {
                        Interlocked.Increment(ref _answered);
                        if (answer.Headers.Contains("X-Launchpad-Last-Known"))
                        {
                            Interlocked.Increment(ref _lastKnown);
                        }
                    }
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException)
                {
                    Failures.Enqueue(ex.Message);
                }

                Interlocked.Exchange(ref _progress, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
            }
        }
    }
}
