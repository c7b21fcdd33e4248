using System.Net;
using Launchpad.Contract;
using Launchpad.DevServer;
using Launchpad.Publishing;
using Launchpad.TestSupport;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Launchpad.Tools.Tests;

/// <summary>One backend as the fleet needs it: a lost database file refused, answers through a broken database, honest logs, real client addresses.</summary>
public sealed class FleetBackendTests
{
    [Theory]
    [InlineData("empty file", "is an empty file (0 bytes), not a database")]
    [InlineData("packages, no database", "holds code packages but no database (launchpad.db)")]
    public async Task A_data_folder_whose_database_is_lost_is_refused_unless_a_new_one_is_asked_for(string damage, string message)
    {
        using var sandbox = new TempSandbox("lost-db-");
        var data = sandbox.PathOf("data");
        var files = new GameFiles(sandbox, "build");
        await using (var first = await DevBackend.StartAsync(new DevBackendOptions { Address = "http://127.0.0.1:0", DataFolder = data }))
        {
            first.Publish(new Launchpad.Publishing.Publish.PublishRequest
            {
                BuildType = 1, AppVersion = "1.2.0", CoreAssembly = files.Core, MainAssembly = files.Main, Metadata = files.Metadata,
            });
        }

        SqliteConnection.ClearAllPools();
        var database = Path.Combine(data, "launchpad.db");
        foreach (var file in Directory.GetFiles(data, "launchpad.db*"))
        {
            File.Delete(file);
        }

        if (damage == "empty file")
        {
            File.WriteAllBytes(database, []);
        }

        var options = new DevBackendOptions { Address = "http://127.0.0.1:0", DataFolder = data };
        var refused = await Assert.ThrowsAsync<PublishingException>(() => DevBackend.StartAsync(options));
        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
        Assert.Contains("--DevServer:NewDatabase=true", refused.Message, StringComparison.Ordinal);

        await using var fresh = await DevBackend.StartAsync(options with { NewDatabase = true });
        Assert.False(fresh.HasCurrentRelease(1, "1.2.0"));
        Assert.True(new FileInfo(database).Length > 0);
    }

    [Fact]
    public async Task A_broken_database_gives_last_known_answers_503_for_new_slots_and_one_trace_per_failure_with_the_status_sent()
    {
        await using var rig = await BackendRig.StartAsync(configure: o => o with { VersionCacheLifetime = TimeSpan.Zero });
        rig.Publish();
        using (var answered = await AskAsync(rig, "1.2.0"))
        {
            Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
            Assert.False(answered.Headers.Contains("X-Launchpad-Last-Known"));
        }

        // The file is replaced by bytes that are no database: every query fails, as with a server that went away.
        SqliteConnection.ClearAllPools();
        File.WriteAllBytes(rig.Backend.Folder.DatabasePath, new byte[8192]);
        foreach (var file in Directory.GetFiles(rig.Backend.Folder.Path, "launchpad.db-*"))
        {
            File.Delete(file);
        }

        using (var known = await AskAsync(rig, "1.2.0"))
        {
            Assert.Equal(HttpStatusCode.OK, known.StatusCode);
            Assert.True(known.Headers.Contains("X-Launchpad-Last-Known"));
        }

        using (var never = await AskAsync(rig, "7.7.7"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, never.StatusCode);
            Assert.Equal("5", never.Headers.RetryAfter?.ToString());
        }

        using (var ready = await rig.Client.GetAsync("/healthz/ready"))
        {
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            Assert.Contains("\"lastKnownServed\":1", await ready.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        Assert.Equal(HttpStatusCode.OK, (await rig.Client.GetAsync("/healthz/live")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await rig.Client.GetAsync("/healthz")).StatusCode);

        // A page that needs the database fails with 500, twice; the line tells 500, and the trace is logged once.
        for (var i = 0; i < 2; i++)
        {
            using var page = await rig.Client.GetAsync("/reports.json");
            Assert.Equal(HttpStatusCode.InternalServerError, page.StatusCode);
        }

        Assert.Equal(2, rig.Logs.Entries.Count(e => e.Level == LogLevel.Debug && e.Text.StartsWith("GET /reports.json -> 500", StringComparison.Ordinal)));
        Assert.Single(rig.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("GET /reports.json failed and was answered 500", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Logs.Entries, e => e.Text.Contains("-> 200", StringComparison.Ordinal) && e.Text.Contains("/reports.json", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("127.0.0.1", 1, "198.51.100.7, 203.0.113.9", "203.0.113.9")]
    [InlineData("127.0.0.0/8", 2, "198.51.100.7, 127.0.0.2", "198.51.100.7")]
    [InlineData("127.0.0.0/8", 2, "198.51.100.7, 203.0.113.9", "203.0.113.9")]
    [InlineData("127.0.0.0/8", 1, "198.51.100.7, 127.0.0.2", "127.0.0.2")]
    public async Task The_client_address_comes_back_through_trusted_proxies_only_as_many_hops_as_configured(string proxies, int hops, string forwarded, string client)
    {
        await using var rig = await BackendRig.StartAsync(configure: o => o with { TrustedProxies = [proxies], ForwardedHops = hops });
        using var report = new HttpRequestMessage(HttpMethod.Get, "/logstores/client/track?APIVersion=0.6.0&buildType=1&gameVersion=1&lastCode=&lastUid=&message=m");
        report.Headers.Add("X-Forwarded-For", forwarded);
        (await rig.Client.SendAsync(report)).Dispose();
        Assert.Equal(client, Assert.Single(await rig.Backend.Reports.LatestAsync()).ClientAddress);
    }

    private static async Task<HttpResponseMessage> AskAsync(BackendRig rig, string appVersion)
    {
        using var form = VersionQuery.Form("1", appVersion);
        return await rig.Client.PostAsync(VersionQuery.Path, form);
    }
}
