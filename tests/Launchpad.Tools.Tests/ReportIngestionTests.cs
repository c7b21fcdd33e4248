using System.Net;
using Launchpad.DevServer.Reports;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Launchpad.Contract;

namespace Launchpad.Tools.Tests;

/// <summary>Reports at volume: answered without waiting for the database, dropped and counted when the queue is full, kept within bounds, limited per client.</summary>
public sealed class ReportIngestionTests
{
    private static string Track(string message) =>
        "/logstores/client/track?APIVersion=0.6.0&buildType=1&gameVersion=1.2.0&lastCode=&lastUid=&message=" + Uri.EscapeDataString(message);

    [Fact]
    public async Task While_the_database_is_locked_reports_are_answered_and_what_the_queue_cannot_hold_is_counted()
    {
        await using var rig = await BackendRig.StartAsync(configure: o => o with { Reports = new ReportOptions { QueueCapacity = 2, BatchSize = 1 } });

        // Another writer holds the database, as a long publish or a slow disk would.
        var holder = new SqliteConnection($"Data Source={rig.Backend.Folder.DatabasePath}");
        holder.Open();
        using (var hold = holder.CreateCommand())
        {
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();
        }

        for (var i = 0; i < 6; i++)
        {
            using var answer = await rig.Client.GetAsync(Track($"failure {i}"));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        Assert.True(rig.Backend.Reports.DroppedHere >= 3, $"dropped {rig.Backend.Reports.DroppedHere}");
        holder.Dispose();

        var stored = await rig.Backend.Reports.LatestAsync(limit: 100);
        var counts = rig.Backend.Reports.Counts();
        Assert.Equal(6, stored.Count + counts.Dropped);
        Assert.Equal(stored.Count, counts.Stored);
        Assert.Equal(rig.Backend.Reports.DroppedHere, counts.Dropped);
        Assert.Equal(0, rig.Backend.Reports.Pending);
        var page = await rig.Client.GetStringAsync("/reports");
        Assert.Contains($"Dropped before storage (queue full or write failed): {counts.Dropped} in all, {counts.Dropped} by this instance", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Retention_keeps_the_newest_rows_and_deletes_reports_past_their_age()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var rig = await BackendRig.StartAsync(configure: o => o with
        {
            Time = time,
            Reports = new ReportOptions { MaxRows = 2, MaxAge = TimeSpan.FromDays(30) },
        });
        foreach (var message in new[] { "one", "two", "three" })
        {
            using var answer = await rig.Client.GetAsync(Track(message));
        }

        Assert.True(await rig.Backend.Reports.FlushAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, rig.Backend.Reports.EnforceRetention());
        Assert.Equal(["three", "two"], (await rig.Backend.Reports.LatestAsync()).Select(r => r.Message));

        time.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));
        using (var answer = await rig.Client.GetAsync(Track("four")))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        // The periodic pass may already have run on the advanced clock; either way only the fresh report is left.
        Assert.True(await rig.Backend.Reports.FlushAsync(TimeSpan.FromSeconds(10)));
        rig.Backend.Reports.EnforceRetention();
        Assert.Equal(["four"], (await rig.Backend.Reports.LatestAsync()).Select(r => r.Message));
    }

    [Fact]
    public async Task One_client_past_its_limit_is_answered_429_and_its_extra_reports_are_not_stored()
    {
        await using var rig = await BackendRig.StartAsync(configure: o => o with { Reports = new ReportOptions { PerClientPerMinute = 3 } });

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            using var answer = await rig.Client.GetAsync(Track($"crash loop {i}"));
            statuses.Add(answer.StatusCode);
            if (answer.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.Equal("60", answer.Headers.RetryAfter?.ToString());
            }
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(3, (await rig.Backend.Reports.LatestAsync()).Count);

        // The version query is not limited.
        using var form = VersionQuery.Form("1", "1.2.0");
        using var version = await rig.Client.PostAsync(VersionQuery.Path, form);
        Assert.Equal(HttpStatusCode.NotFound, version.StatusCode);
    }
}
