using Microsoft.Extensions.Time.Testing;

namespace Launchpad.Tools.Tests;

/// <summary>Version answers cached in the instance: dropped at once on a change made here, and never older than the lifetime otherwise.</summary>
public sealed class VersionCacheTests
{
    [Fact]
    public async Task A_change_made_elsewhere_shows_once_the_lifetime_has_passed_and_one_made_here_at_once()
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

        // Published by the packer, another process as far as the SQLite file goes: stale until the lifetime ends.
        var b = new GameFiles(rig.Sandbox, "b", Samples.MainLogging("release B"));
        Cli.Ok(b.PublishArgs(rig.Backend.Folder.Path));
        Assert.Equal(a.Id, cache.FindCurrent(1, "1.2.0")!.Id);
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.NotEqual(a.Id, cache.FindCurrent(1, "1.2.0")!.Id);

        rig.Backend.Releases.Rollback(1, "1.2.0");
        Assert.Equal(a.Id, cache.FindCurrent(1, "1.2.0")!.Id);
    }
}
