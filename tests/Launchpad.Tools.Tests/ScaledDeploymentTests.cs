using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Launchpad.Contract;
using Launchpad.Publishing.Storage;
using Launchpad.Tools.Tests.Storage;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>
/// The scaled deployment for real: two backend programs on one PostgreSQL behind nginx, the packer publishing the demo
/// game, and the launcher downloading and starting it through nginx.
/// </summary>
[Collection(LauncherStarts.Name)]
public sealed class ScaledDeploymentTests
{
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(30);

    [SkippableFact]
    public async Task Two_backend_programs_behind_nginx_serve_the_demo_game_and_a_rollback_reaches_both()
    {
        Skip.If(NginxProcess.Binary is null, $"{NginxProcess.Variable} is not set: run the tests through .ci/run, which installs nginx");
        using var database = PostgresServer.CreateDatabase();
        using var sandbox = new TempSandbox("scaled-");
        var content = sandbox.Folder("content");

        // Caches that outlive the test: only the database's notification can make a change reach them. The connection
        // string, with its password, goes through the environment rather than the command line.
        async Task<Instance> StartInstance(string name)
        {
            var data = sandbox.PathOf(name);
            var process = await DevServerProcess.StartAsync(
                Processes.Program("Launchpad.DevServer"),
                ["--urls", "http://127.0.0.1:0", "--data", data, "--trusted-proxies", "127.0.0.1", "--DevServer:VersionCacheSeconds=3600",
                 "--Logging:LogLevel:Launchpad.DevServer.VersionCache=Debug", "--Logging:LogLevel:Launchpad.DevServer.Requests=Debug"],
                new Dictionary<string, string> { [BackendStore.EnvironmentVariable] = database.ConnectionString });
            return new Instance(process, new BackendFolder(data));
        }

        await using var first = await StartInstance("instance-1");
        await using var second = await StartInstance("instance-2");
        using var nginx = await NginxProcess.StartAsync(NginxProcess.Binary!, sandbox.Folder("nginx"), content, [first.Address, second.Address]);
        using var client = new HttpClient { BaseAddress = nginx.Address };
        string[] Packer(params string[] args) => [.. args, "--database", database.ConnectionString];

        // Star Catch as its projects build it, checked against the metadata bundle of the application that runs it here.
        var app = AppFolder.Write(sandbox.PathOf("app"));
        Cli.Ok(Packer(
            "publish", "--app", app, "--core", DemoGame.Core, "--main", DemoGame.Main,
            "--build-type", "1", "--app-version", "1.2.0", "--data", sandbox.PathOf("packer"), "--content", content));
        var a = await PackagesAsync(client);

        // The start goes through nginx alone: version query from an instance, packages from the content folder.
        var device = new Device(sandbox);
        File.Copy(Path.Combine(app, "StreamingAssets", "metadata.bytes"), Path.Combine(device.Streaming, "metadata.bytes"));
        Assert.Equal([$"/assemblies/asm_Game.Core_{a.Core}.bytes", $"/assemblies/asm_Game.Main_{a.Main}.bytes"], device.Start(nginx.Address, DemoGame.StartedLine));
        Assert.Empty(TempSandbox.FileNames(first.Folder.AssembliesFolder));
        Assert.Empty(TempSandbox.FileNames(second.Folder.AssembliesFolder));
        using (var package = await client.GetAsync($"/assemblies/asm_Game.Main_{a.Main}.bytes"))
        {
            Assert.Equal(HttpStatusCode.OK, package.StatusCode);
            Assert.Equal("public, max-age=31536000, immutable", package.Headers.CacheControl?.ToString());
            Assert.Equal(File.ReadAllBytes(Path.Combine(content, "assemblies", $"asm_Game.Main_{a.Main}.bytes")), await package.Content.ReadAsByteArrayAsync());
        }

        using (var outside = await client.GetAsync("/assemblies/../nginx/nginx.conf"))
        {
            Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
        }

        // A link named like a package, to a file outside the content folder, is not followed.
        var link = Path.Combine(content, "assemblies", $"asm_Game.Core_{new string('a', 64)}.bytes");
        File.CreateSymbolicLink(link, sandbox.Write("outside/secret.bytes", "outside the content folder"u8.ToArray()));
        using (var linked = await client.GetAsync("/assemblies/" + Path.GetFileName(link)))
        {
            Assert.True(linked.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.NotFound, linked.StatusCode.ToString());
        }

        // nginx spreads the version queries over both programs: each logs some.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(a, await PackagesAsync(client));
        }

        await first.Output.WaitForAsync(Instance.IsVersionQuery, s_deadline);
        await second.Output.WaitForAsync(Instance.IsVersionQuery, s_deadline);

        // Release B, then its rollback: both reach both programs, whose caches have each answered A.
        Assert.Equal(a, await PackagesAsync(first.Client));
        Assert.Equal(a, await PackagesAsync(second.Client));
        // Each program has dropped its answers once already, for release A; B must make each drop them again.
        await first.Output.WaitForAsync(Instance.IsCacheDrop, s_deadline);
        await second.Output.WaitForAsync(Instance.IsCacheDrop, s_deadline);
        var dropped = (first.Output.Count(Instance.IsCacheDrop), second.Output.Count(Instance.IsCacheDrop));
        var releaseB = new GameFiles(sandbox, "release-b", Samples.MainLogging("[game] release B"));
        Cli.Ok(Packer(releaseB.PublishArgs(sandbox.PathOf("packer"), more: ["--content", content])));
        var b = await EventuallyAsync(first.Client, answer => answer != a);
        await EventuallyAsync(second.Client, answer => answer == b);
        await first.Output.WaitForCountAsync(Instance.IsCacheDrop, dropped.Item1 + 1, s_deadline);
        await second.Output.WaitForCountAsync(Instance.IsCacheDrop, dropped.Item2 + 1, s_deadline);
        Cli.Ok(Packer("rollback", "--build-type", "1", "--app-version", "1.2.0"));
        await EventuallyAsync(first.Client, answer => answer == a);
        await EventuallyAsync(second.Client, answer => answer == a);
        Assert.Empty(device.Start(nginx.Address, DemoGame.StartedLine));

        // A report through nginx: stored once, with the client nginx saw, not what the client claims.
        using (var report = new HttpRequestMessage(HttpMethod.Get, "/logstores/client/track?APIVersion=0.6.0&buildType=1&gameVersion=1.2.0&lastCode=&lastUid=&message=through%20nginx"))
        {
            report.Headers.Add("X-Forwarded-For", "203.0.113.9");
            using var answer = await client.SendAsync(report);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        // The report pages judge the client nginx saw: this test, on loopback, may read them.
        var stored = await EventuallyAsync(async () =>
        {
            using var json = JsonDocument.Parse(await client.GetStringAsync("/reports.json"));
            return json.RootElement.EnumerateArray().Select(r => (r.GetProperty("message").GetString(), r.GetProperty("clientAddress").GetString())).ToArray();
        }, reports => reports.Length > 0);
        Assert.Equal(("through nginx", "127.0.0.1"), Assert.Single(stored));

        // One limit per client at the edge, whichever instance would take the report: each instance alone allows 60 a minute.
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 70; i++)
        {
            using var report = await client.GetAsync($"/logstores/client/track?APIVersion=0.6.0&buildType=1&gameVersion=1.2.0&lastCode=&lastUid=&message=burst{i}");
            statuses.Add(report.StatusCode);
        }

        Assert.True(statuses.Count(s => s == HttpStatusCode.TooManyRequests) >= 5, string.Join(",", statuses));
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, s.ToString()));
    }

    /// <summary>One backend program, its output read as it comes, and a client that asks it directly.</summary>
    private sealed class Instance(DevServerProcess process, BackendFolder folder) : IAsyncDisposable
    {
        public Uri Address { get; } = new(process.Address);

        public BackendFolder Folder { get; } = folder;

        public OutputLines Output { get; } = process.Output;

        public HttpClient Client { get; } = new() { BaseAddress = new Uri(process.Address) };

        public static bool IsVersionQuery(string line) => line.Contains($"POST {VersionQuery.Path} -> 200", StringComparison.Ordinal);

        public static bool IsCacheDrop(string line) => line.Contains("Releases changed; version answers dropped", StringComparison.Ordinal);

        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            await process.DisposeAsync();
        }
    }

    private static async Task<(string? Core, string? Main)> PackagesAsync(HttpClient client)
    {
        using var form = VersionQuery.Form("1", "1.2.0");
        using var answer = await client.PostAsync(VersionQuery.Path, form);
        answer.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return (json.RootElement.GetProperty("asmCore").GetString(), json.RootElement.GetProperty("asmMain").GetString());
    }

    /// <summary>Asks one program until its answer passes <paramref name="done"/>; the notification takes milliseconds, the deadline is generous.</summary>
    private static Task<(string? Core, string? Main)> EventuallyAsync(HttpClient instance, Func<(string? Core, string? Main), bool> done) =>
        EventuallyAsync(() => PackagesAsync(instance), done);

    private static async Task<T> EventuallyAsync<T>(Func<Task<T>> ask, Func<T, bool> done)
    {
        var deadline = Stopwatch.StartNew();
        T last;
        while (!done(last = await ask()))
        {
            Assert.True(deadline.Elapsed < s_deadline, $"still {last} after {s_deadline}");
        }

        return last;
    }
}
