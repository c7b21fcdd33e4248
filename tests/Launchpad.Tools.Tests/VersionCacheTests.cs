using Microsoft.Extensions.Time.Testing;

namespace Launchpad.Tools.Tests;

/// <summary>Version answers cached in the instance: dropped at once on a change made here or by the packer, and never older than the lifetime otherwise.</summary>
public sealed class VersionCacheTests
{
    [Fact]
    public async Task A_change_by_the_packer_or_here_shows_at_once_and_an_unannounced_one_once_the_lifetime_has_passed()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var rig = await BackendRig.StartAsync(configure: o => o with { Time = time, VersionCacheLifetime = TimeSpan.FromSeconds(5) });
        var cache = rig.Backend.VersionCache;
        Assert.Null(cache.FindCurrent(1, "1.2.0"));

        // Published in this process: the cache hears of it.
        var a = rig.Publish().Release;
        Assert.Equal(a.Id, cache.FindCurrent(1, "1.2.0")!.Id);
        Assert.Equal(a.Id, cache.FindCurrent(1, "1.2.0")!.Id);
        Assert.True(cache.Hits >= 1);

        // Published by the packer, another process: its write touches the file every lookup checks, so the next answer is B.
        var b = new GameFiles(rig.Sandbox, "b", Samples.MainLogging("release B"));
        Cli.Ok(b.PublishArgs(rig.Backend.Folder.Path));
        var released = cache.FindCurrent(1, "1.2.0")!.Id;
        Assert.NotEqual(a.Id, released);

        rig.Backend.Releases.Rollback(1, "1.2.0");
        Assert.Equal(a.Id, cache.FindCurrent(1, "1.2.0")!.Id);

        // A change that announces nothing (a hand-made edit of the file) shows once the lifetime has passed.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={rig.Backend.Folder.DatabasePath}"))
        {
            connection.Open();
            using var edit = connection.CreateCommand();
            edit.CommandText = $"UPDATE releases SET is_current = (id = {released})";
            edit.ExecuteNonQuery();
        }

        Assert.Equal(a.Id, cache.FindCurrent(1, "1.2.0")!.Id);
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(released, cache.FindCurrent(1, "1.2.0")!.Id);
    }
}
