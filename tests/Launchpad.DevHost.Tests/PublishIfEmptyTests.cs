using Launchpad.Publishing.Releases;

namespace Launchpad.DevHost.Tests;

/// <summary>The host publishes the demo game into an empty backend only; what a developer published stays current.</summary>
public sealed class PublishIfEmptyTests
{
    [Fact]
    public async Task An_empty_backend_gets_the_demo_game_once()
    {
        await using var rig = await BackendWithDemo.StartAsync();

        rig.StartHost();
        rig.StartHost();

        var release = Assert.Single(rig.Backend.Releases.List());
        Assert.Equal((1, Release.AnyVersion, ReleaseStatus.Current), (release.BuildType, release.AppVersion, release.Status));
        Assert.StartsWith("Published the demo game as release 1 for build type 1", rig.Lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Release 1 (version *, Game.Main ", rig.Lines[1], StringComparison.Ordinal);
        Assert.Contains("is current for build type 1; it is left alone. To publish the shipped demo game again: ", rig.Lines[1], StringComparison.Ordinal);
    }

    public static TheoryData<string> HandPublishedVersions => new() { Release.AnyVersion, "1.0.0" };

    [Theory]
    [MemberData(nameof(HandPublishedVersions))]
    public async Task A_release_published_by_hand_survives_the_next_start(string appVersion)
    {
        await using var rig = await BackendWithDemo.StartAsync();
        rig.StartHost();
        // The developer's own build of the game: other packages than the shipped demo game's.
        var shipped = rig.Backend.Releases.FindCurrent(1, "1.0.0")!.Info;
        var mine = rig.Backend.Releases.Add(1, appVersion, shipped with { AsmMain = new string('a', 64), Manifest = "mine" });

        rig.StartHost();
        rig.StartHost();

        Assert.Equal([mine.Id, 1], rig.Backend.Releases.List().Select(r => r.Id));
        Assert.Equal(mine.Id, rig.Backend.Releases.FindCurrent(1, "1.0.0")!.Id);
        var line = rig.Lines[^1];
        Assert.StartsWith($"Release {mine.Id} (version {appVersion}, ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("another metadata bundle", line, StringComparison.Ordinal);

        // The line gives the command that publishes the shipped demo game again, with this backend's folder.
        Assert.Contains($"publish --data \"{rig.Backend.Folder.Path}\" --core \"{BackendWithDemo.Demo.CoreAssembly}\"", line, StringComparison.Ordinal);
        Assert.Contains("--build-type 1 --app-version '*'", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Only_releases_of_the_build_type_count_and_a_start_that_would_fail_is_named()
    {
        await using var rig = await BackendWithDemo.StartAsync();
        rig.Backend.Publish(BackendWithDemo.Demo.Request(2));
        rig.Backend.Publish(BackendWithDemo.Demo.Request(1) with { AppVersion = "3.0.0" });

        // Build type 1 has a release, but none for this version: nothing is published, and the line says why it will fail.
        rig.StartHost(buildType: 1, appVersion: "1.0.0");
        Assert.Equal(2, rig.Backend.Releases.List().Count);
        Assert.StartsWith("No release is current for build type 1, version 1.0.0, so the game will not start; to publish the shipped demo game again: ", rig.Lines[^1], StringComparison.Ordinal);

        // A release that names another metadata bundle than this build ships makes every start fail too.
        var current = rig.Backend.Releases.FindCurrent(1, "3.0.0")!;
        rig.Backend.Releases.Add(1, "3.0.0", current.Info with { AsmMetas = new string('0', 64) });
        rig.StartHost(buildType: 1, appVersion: "3.0.0");
        Assert.Contains("It names another metadata bundle than this build ships, so the start will fail;", rig.Lines[^1], StringComparison.Ordinal);
        Assert.Equal(3, rig.Backend.Releases.List().Count);
    }
}
