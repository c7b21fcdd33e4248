/*
 * Sends client reports to a real backend and checks what becomes of them between the HTTP answer
 * and the database. A report is answered first, waits in a bounded queue and is written in the
 * background, so tests flush the queue or read through LatestAsync before they count rows.
 * Retention then deletes rows by number and age, using the limits stored in the database when
 * there are any and the instance's own options otherwise. The last test covers the per-client
 * limit, which refuses a report before it reaches the queue.
 */
using System.Net;
using Launchpad.DevServer;
using Launchpad.DevServer.Reports;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Launchpad.Contract;

namespace Launchpad.Tools.Tests;

/// <summary>Reports at volume: answered without waiting for the database, dropped and counted when the queue is full, kept within bounds, limited per client.</summary>
public sealed class ReportIngestionTests
{
    /// <summary>
    /// The message is escaped because it is free text inside a query string; an unescaped ampersand
    /// would cut it short.
    /// </summary>
    private static string Track(string message) =>
        "/logstores/client/track?APIVersion=0.6.0&buildType=1&gameVersion=1.2.0&lastCode=&lastUid=&message=" + Uri.EscapeDataString(message);

    [Fact]
    public async Task While_the_database_is_locked_reports_are_answered_and_what_the_queue_cannot_hold_is_counted()
    {
        // With the database locked, at most two reports wait in the queue and one more is in the
        // writer's hands. Of six sent, at least three must therefore be dropped, which is the
        // bound asserted below.
        await using var rig = await BackendRig.StartAsync(configure: o => o with { Reports = new ReportOptions { QueueCapacity = 2, BatchSize = 1 } });

        // Another writer holds the database, as a long publish or a slow disk would. Unpooled, so that closing it
        // lets go of the lock: a pooled connection keeps its open transaction, and the test passed only when another
        // test happened to clear the pools.
        var holder = new SqliteConnection($"Data Source={rig.Backend.Folder.DatabasePath};Pooling=False");
        holder.Open();
        using (var hold = holder.CreateCommand())
        {
            // IMMEDIATE takes the write lock at once. A plain BEGIN would wait for the first write
            // and leave the backend free to store reports.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();
        }

        for (var i = 0; i < 6; i++)
        {
            using var answer = await rig.Client.GetAsync(Track($"failure {i}"));
            // Dropped reports are answered with 200 as well; the client is not told that its
            // report was lost.
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        Assert.True(rig.Backend.Reports.DroppedHere >= 3, $"dropped {rig.Backend.Reports.DroppedHere}");
        // The lock has to go before the reports are read back, otherwise the ones still held could
        // not be written and the sum below would fall short.
        holder.Dispose();

        var stored = await rig.Backend.Reports.LatestAsync(limit: 100);
        var counts = rig.Backend.Reports.Counts();
        // No report may vanish uncounted: with three dropped, for instance, three must be stored.
        Assert.Equal(6, stored.Count + counts.Dropped);
        Assert.Equal(stored.Count, counts.Stored);
        // Only one instance uses this database, so its own count and the total kept in the
        // database have to be equal.
        Assert.Equal(rig.Backend.Reports.DroppedHere, counts.Dropped);
        Assert.Equal(0, rig.Backend.Reports.Pending);
        var page = await rig.Client.GetStringAsync("/reports");
        Assert.Contains($"Dropped before storage (queue full or write failed): {counts.Dropped} in all, {counts.Dropped} by this instance", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Retention_keeps_the_newest_rows_and_deletes_reports_past_their_age()
    {
        // Report age is measured on this clock, so the test can pass 30 days without waiting.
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

        // Rows still in the queue are out of reach of retention, so the queue is emptied first.
        Assert.True(await rig.Backend.Reports.FlushAsync(TimeSpan.FromSeconds(10)));
        // The return value is the number of rows deleted: three stored, two allowed, one removed,
        // and that is the oldest.
        Assert.Equal(1, rig.Backend.Reports.EnforceRetention());
        Assert.Equal(["three", "two"], (await rig.Backend.Reports.LatestAsync()).Select(r => r.Message));

        // One second past the maximum age, so "two" and "three" both expire although two rows
        // would still be allowed by number.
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
    public async Task Two_instances_prune_by_the_retention_the_packer_set_in_the_database_not_by_their_own()
    {
        // Both instances work on the same data folder. Their own limits, 100 and 50 rows, lie far
        // above the three reports sent, so any deletion here must come from the setting in the
        // database.
        await using var first = await BackendRig.StartAsync(configure: o => o with { Reports = new ReportOptions { MaxRows = 100 } });
        var data = first.Backend.Folder.Path;
        await using var second = await DevBackend.StartAsync(new DevBackendOptions
        {
            Address = "http://127.0.0.1:0", DataFolder = data, Reports = new ReportOptions { MaxRows = 50 },
        });
        foreach (var message in new[] { "one", "two", "three" })
        {
            using var answer = await first.Client.GetAsync(Track(message));
        }

        Assert.True(await first.Backend.Reports.FlushAsync(TimeSpan.FromSeconds(10)));
        // Reads through the first instance even when the second has pruned, which shows that the
        // effect lies in the shared database.
        async Task<IEnumerable<string>> Kept() => (await first.Backend.Reports.LatestAsync()).Select(r => r.Message);

        var shown = Cli.Ok("retention", "--data", data);
        Assert.Equal(("not set; each instance uses its own Reports:MaxAge", "not set; each instance uses its own Reports:MaxRows"), (shown.Line("max age"), shown.Line("max rows")));
        // With nothing set, the second instance falls back on its own 50 rows and deletes nothing.
        second.Reports.EnforceRetention();
        Assert.Equal(["three", "two", "one"], await Kept());

        Assert.Equal("2", Cli.Ok("retention", "--max-rows", "2", "--data", data).Line("max rows"));
        // The running instance picks up the new limit without a restart: its own options still say
        // 50, yet "one" is deleted.
        second.Reports.EnforceRetention();
        Assert.Equal(["three", "two"], await Kept());

        var set = Cli.Ok("retention", "--max-age", "7.00:00:00", "--data", data);
        // Setting the age leaves the row limit of 2 in place, as the two values are changed
        // independently.
        Assert.Equal(("7.00:00:00", "2"), (set.Line("max age"), set.Line("max rows")));
        // The newest audit entry comes first, and it records both limits in force, not just the
        // one that was changed.
        Assert.Equal(("retention", "max age 7.00:00:00, max rows 2"), (first.Backend.Releases.Store.ListAudit(1)[0].Action, first.Backend.Releases.Store.ListAudit(1)[0].Detail));
        Cli.Ok("retention", "--max-rows", "1", "--data", data);
        first.Backend.Reports.EnforceRetention();
        Assert.Equal(["three"], await Kept());

        Assert.StartsWith("not set", Cli.Ok("retention", "--clear", "--data", data).Line("max rows"), StringComparison.Ordinal);
        // Clearing removes both values, so the store returns the default and the instances use
        // their own options again.
        Assert.Equal(default, second.Releases.Store.ReadRetention());
    }

    /// <summary>
    /// Options are joined with a bar and split again in the test, because a row holds a plain
    /// string. Half a second, a negative span, text and zero rows are refused, as is clearing
    /// together with a new value. Exit code 2 marks a usage error, unlike the 1 of a command that
    /// was understood but refused.
    /// </summary>
    [Theory]
    [InlineData("--max-age|00:00:00.5", "--max-age must be a positive time span in whole seconds such as 30.00:00:00, not '00:00:00.5'.")]
    [InlineData("--max-age|-1.00:00:00", "--max-age must be a positive time span in whole seconds")]
    [InlineData("--max-age|thirty days", "--max-age must be a positive time span in whole seconds")]
    [InlineData("--max-rows|0", "--max-rows must be at least 1.")]
    [InlineData("--clear|--max-rows|5", "--clear removes the setting; give it without --max-age and --max-rows.")]
    public void A_retention_the_backend_cannot_apply_is_a_usage_error(string options, string message)
    {
        using var sandbox = new Launchpad.TestSupport.TempSandbox("retention-");
        Cli.Run(["retention", .. options.Split('|'), "--data", sandbox.PathOf("data")]).AssertFails(2, message);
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
                // The header tells the client to wait 60 seconds, the length of the window the
                // limit counts in.
                Assert.Equal("60", answer.Headers.RetryAfter?.ToString());
            }
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        // The two refused reports are absent from the table, so a crash loop cannot fill it beyond
        // the client's share.
        Assert.Equal(3, (await rig.Backend.Reports.LatestAsync()).Count);

        // The version query is not limited.
        using var form = VersionQuery.Form("1", "1.2.0");
        using var version = await rig.Client.PostAsync(VersionQuery.Path, form);
        // Nothing has been published here, so 404 is the normal answer and shows that the query
        // got past the limiter; a limited one would get 429.
        Assert.Equal(HttpStatusCode.NotFound, version.StatusCode);
    }
}
