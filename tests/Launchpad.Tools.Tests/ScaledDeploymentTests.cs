using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Launchpad.DevServer;
using Launchpad.Tools.Tests.Storage;
using Launchpad.TestSupport;
using Launchpad.Publishing;

namespace Launchpad.Tools.Tests;

/// <summary>The scaled deployment for real: two backend instances on one PostgreSQL behind nginx, the packer, the launcher.</summary>
[Collection(LauncherStarts.Name)]
public sealed class ScaledDeploymentTests
{
    [SkippableFact]
    public async Task Two_instances_behind_nginx_serve_a_start_and_a_rollback_reaches_both()
    {
        Skip.If(NginxProcess.Binary is null, $"{NginxProcess.Variable} is not set: run the tests through .ci/run, which installs nginx");
        using var database = PostgresServer.CreateDatabase();
        using var sandbox = new TempSandbox("scaled-");
        var content = sandbox.Folder("content");

        // Caches that outlive the test: only the database's notification can make a change reach them.
        DevBackendOptions Instance(string name) => new()
        {
            Address = "http://127.0.0.1:0",
            DataFolder = sandbox.PathOf(name),
            Database = database.ConnectionString,
            TrustedProxies = ["127.0.0.1"],
            VersionCacheLifetime = TimeSpan.FromHours(1),
        };
        await using var first = await DevBackend.StartAsync(Instance("instance-1"));
        await using var second = await DevBackend.StartAsync(Instance("instance-2"));
        using var nginx = await NginxProcess.StartAsync(NginxProcess.Binary!, sandbox.Folder("nginx"), content, [first.Address, second.Address]);
        using var client = new HttpClient { BaseAddress = nginx.Address };

        var releaseA = new GameFiles(sandbox, "release-a");
        var releaseB = new GameFiles(sandbox, "release-b", Samples.MainLogging("[game] release B"));
        string[] Packer(params string[] args) => [.. args, "--database", database.ConnectionString];
        Cli.Ok(Packer(releaseA.PublishArgs(sandbox.PathOf("packer"), more: ["--content", content])));
        var a = first.Releases.FindCurrent(1, "1.2.0")!.Info;

        // The start goes through nginx alone: version query from an instance, packages from the content folder.
        var device = new Device(sandbox);
        File.Copy(releaseA.Metadata, Path.Combine(device.Streaming, "metadata.bytes"));
        Assert.Equal([$"/assemblies/asm_Game.Core_{a.AsmCore}.bytes", $"/assemblies/asm_Game.Main_{a.AsmMain}.bytes"], device.Start(nginx.Address, GameCodeBuilder.StartedLine));
        Assert.Empty(TempSandbox.FileNames(first.Folder.AssembliesFolder));
        Assert.Empty(TempSandbox.FileNames(second.Folder.AssembliesFolder));
        using (var package = await client.GetAsync($"/assemblies/asm_Game.Main_{a.AsmMain}.bytes"))
        {
            Assert.Equal(HttpStatusCode.OK, package.StatusCode);
            Assert.Equal("public, max-age=31536000, immutable", package.Headers.CacheControl?.ToString());
            Assert.Equal(File.ReadAllBytes(Path.Combine(content, "assemblies", $"asm_Game.Main_{a.AsmMain}.bytes")), await package.Content.ReadAsByteArrayAsync());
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

        // nginx spreads the version queries over both instances.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(a.AsmMain, await AsmMainAsync(client));
        }

        Assert.True(first.VersionCache.Hits + first.VersionCache.Misses > 0 && second.VersionCache.Hits + second.VersionCache.Misses > 0);

        // Release B, then its rollback: both reach both instances, whose caches have already answered A.
        Cli.Ok(Packer(releaseB.PublishArgs(sandbox.PathOf("packer"), more: ["--content", content])));
        var b = first.Releases.FindCurrent(1, "1.2.0")!.Info;
        await EventuallyAsync(first.Address, b.AsmMain);
        await EventuallyAsync(second.Address, b.AsmMain);
        Cli.Ok(Packer("rollback", "--build-type", "1", "--app-version", "1.2.0"));
        await EventuallyAsync(first.Address, a.AsmMain);
        await EventuallyAsync(second.Address, a.AsmMain);
        Assert.Empty(device.Start(nginx.Address, GameCodeBuilder.StartedLine));

        // A report through nginx: stored once, with the client nginx saw, not what the client claims.
        using (var report = new HttpRequestMessage(HttpMethod.Get, "/logstores/client/track?APIVersion=0.6.0&buildType=1&gameVersion=1.2.0&lastCode=&lastUid=&message=through%20nginx"))
        {
            report.Headers.Add("X-Forwarded-For", "203.0.113.9");
            using var answer = await client.SendAsync(report);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        Assert.True(await first.Reports.FlushAsync(TimeSpan.FromSeconds(10)) && await second.Reports.FlushAsync(TimeSpan.FromSeconds(10)));
        var stored = Assert.Single(await first.Reports.LatestAsync());
        Assert.Equal(("through nginx", "127.0.0.1"), (stored.Message, stored.ClientAddress));

        // The report pages judge the client nginx saw: this test, on loopback, may read them; a claimed address does not count.
        using (var pages = await client.GetAsync("/reports.json"))
        {
            Assert.Equal(HttpStatusCode.OK, pages.StatusCode);
        }
    }

    private static async Task<string?> AsmMainAsync(HttpClient client)
    {
        using var form = VersionQuery.Form("1", "1.2.0");
        using var answer = await client.PostAsync(VersionQuery.Path, form);
        answer.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("asmMain").GetString();
    }

    /// <summary>Asks one instance until it answers with <paramref name="asmMain"/>; the notification takes milliseconds, the deadline is generous.</summary>
    private static async Task EventuallyAsync(Uri instance, string asmMain)
    {
        using var client = new HttpClient { BaseAddress = instance };
        var deadline = Stopwatch.StartNew();
        string? last;
        while ((last = await AsmMainAsync(client)) != asmMain)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(15), $"{instance} still answers {last}, not {asmMain}");
        }
    }
}
