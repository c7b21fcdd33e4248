/*
 * Puts a device into a bad state, such as a missing package, a damaged cache file, leftover
 * temporary files or an oversized answer, and checks that this start or the next one reaches the
 * game, or fails with a clear cause. Most tests share a pattern: one start fills the cache, the
 * test spoils a file or the announcement, and another run on the same world shows the recovery.
 * World state carries over between runs, so changed hashes must be announced before the next Boot.
 * Reports go out in the background, so tests wait for ReportsInFlight to reach zero before
 * counting them.
 */
using Ember.Logging;
using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

/// <summary>A device whose cache, storage or release went wrong gets back to the game by itself.</summary>
public sealed class RecoveryTests
{
    /// <summary>
    /// Called without a trailer it gives the bytes of the world's first Game.Main package, which
    /// the unpack test compares with the file downloaded again.
    /// </summary>
    private static byte[] Package(CompiledAssembly assembly, byte[]? trailer = null) =>
        TestPackages.Pack(TestPackages.CodePackagePayload(assembly.Image, assembly.Symbols, trailer));

    [Fact]
    public async Task A_release_whose_new_package_is_missing_keeps_the_working_one_and_a_rollback_starts_with_the_content_server_down()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using (var first = world.NewRun().Boot())
        {
            first.RunUntilStarted();
        }

        var working = world.MainHash;
        // Announces a well-formed hash that nothing was published under, so the download ends in a
        // 404. The world's own MainHash does not change.
        world.Announce(a => a["asmMain"] = new string('b', 64));
        using (var broken = world.NewRun().Boot())
        {
            broken.RunUntilLoadFailed();
            var failure = broken.Launcher.Failure!;
            Assert.Equal((LaunchStep.Package, "Game.Main"), (failure.Step, failure.Package));
            Assert.Contains("HTTP error 404 (Not Found)", failure.Cause);
        }

        Assert.Contains($"Game.Main_{working}.bytes", world.SandboxFiles());

        // Without an edit the announcement goes back to the world's own hashes, which makes it a
        // rollback to the working release.
        world.Announce();
        using var refused = FaultTableTests.RefusedPort(out var down);
        using var rollback = world.NewRun();
        // Connections to this address are refused, so the start can succeed just from what the
        // failed update left in the cache.
        rollback.Launcher.Options = rollback.Launcher.Options with { ContentServer = down };
        rollback.Boot().RunUntilStarted();
        Assert.Empty(rollback.Errors);
        FaultTableTests.AssertNothingBadLeft(world);
    }

    [Fact]
    public async Task A_damaged_cache_file_with_verification_on_is_replaced_and_reported_once()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using (var first = world.NewRun().Boot())
        {
            first.RunUntilStarted();
        }

        var cached = $"{world.Data}/Game.Core_{world.CoreHash}.bytes";
        var good = File.ReadAllBytes(cached);
        var damaged = good.ToArray();
        // One flipped bit keeps the length, so it takes the hash check to find the damage.
        damaged[damaged.Length / 2] ^= 0x01;
        File.WriteAllBytes(cached, damaged);
        world.Server.ClearRequests();

        using var run = world.NewRun().Boot();
        run.RunUntilStarted();
        // The report is sent beside the start and may still be under way when the game has
        // started, so it must finish before it is counted.
        FaultTableTests.RunPaced(run, () => run.Launcher.ReportsInFlight == 0, "the report");

        var report = Assert.Single(world.Server.LogReports);
        Assert.StartsWith($"[LoadAssemblyAsync] The damaged cache file Game.Core_{world.CoreHash}.bytes (its SHA-256 was ", report.Query["message"]);
        Assert.Empty(run.Errors);
        Assert.Equal(good, File.ReadAllBytes(cached));
    }

    [Fact]
    public async Task With_verification_off_a_cache_file_that_fails_to_unpack_is_deleted_so_the_next_start_downloads_it_again()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using (var first = world.NewRun(verify: false).Boot())
        {
            first.RunUntilStarted();
        }

        var cached = $"{world.Data}/Game.Main_{world.MainHash}.bytes";
        // Keeps the first 40 bytes under the unchanged file name. With verification off nothing
        // compares the content with the hash in the name, so the damage first shows when unpacking
        // runs out of data.
        File.WriteAllBytes(cached, File.ReadAllBytes(cached)[..40]);
        using (var damaged = world.NewRun(verify: false).Boot())
        {
            Assert.Contains("Unexpected end of stream", damaged.RunUntilLoadFailed());
            Assert.Contains($"[LoadAssemblyAsync] The cached Game.Main_{world.MainHash}.bytes cannot be unpacked; it is deleted, so the next start fetches it again.", damaged.Log.Texts(LogLevel.Warning));
        }

        // This start still fails; deleting the file is what lets the next one download a good
        // copy.
        Assert.False(File.Exists(cached));
        using var next = world.NewRun(verify: false).Boot();
        next.RunUntilStarted();
        Assert.Equal(Package(GameCodeBuilder.Main), File.ReadAllBytes(cached));
    }

    [Fact]
    public async Task With_verification_off_a_cached_bundle_the_runtime_refuses_is_deleted_and_copied_again_next_time()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var images = HotfixConstants.MetadataAssemblies.Select(ShippedImages.ImageOf).ToArray();
        // The bundle itself unpacks, and just the image at index 3 is bad. The images follow the
        // order of MetadataAssemblies, which is why the expected error names [3][System.Runtime].
        images[3] = [0x4D, 0x5A, 1, 2, 3];
        world.WriteBundle(TestPackages.Pack(TestPackages.MetadataBundlePayload(images)));
        world.Announce();

        using (var run = world.NewRun(verify: false).Boot())
        {
            // A refused metadata image does not stop the start: it is logged as an error and the
            // cached bundle is deleted.
            run.RunUntilStarted();
            Assert.Contains(run.Errors, e => e.StartsWith("[LoadMetadata][3][System.Runtime] error: BAD_IMAGE", StringComparison.Ordinal));
            Assert.Contains($"[LoadMetadata] The cached metas_{world.MetasHash}.bytes was refused by the runtime; it is deleted, so the next start fetches it again.", run.Log.Texts(LogLevel.Warning));
        }

        Assert.DoesNotContain(world.SandboxFiles(), n => n.StartsWith("metas_", StringComparison.Ordinal));
        world.WriteBundle(LauncherWorld.StandardBundle);
        world.Announce();
        using var next = world.NewRun(verify: false).Boot();
        next.RunUntilStarted();
        Assert.Empty(next.Errors);
    }

    [Fact]
    public async Task Upper_case_hashes_verify()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var core = Package(GameCodeBuilder.Core);
        // Only the case of the announced hash differs from the computed one. The second start must
        // also find the cached file again, so it may request no package.
        world.PublishCore(core, TestPackages.HashOf(core).ToUpperInvariant());
        world.Announce();
        using (var run = world.NewRun().Boot())
        {
            run.RunUntilStarted();
            Assert.Empty(run.Errors);
        }

        world.Server.ClearRequests();
        using var again = world.NewRun().Boot();
        again.RunUntilStarted();
        Assert.Empty(world.Server.PackageRequests);
        Assert.DoesNotContain(again.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public async Task Temporary_files_of_a_cut_off_cache_write_are_swept_at_start_unless_another_copy_holds_them()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // No start has run in this world yet, so the data directory may not exist.
        Directory.CreateDirectory(world.Data);
        // The swept name has a fixed shape: a dot, the cache file's name, a GUID of 32 hex digits
        // and ".tmp". The foreign file shares just the dot and the ending, so it must survive.
        var left = Path.Combine(world.Data, $".Game.Core_{world.CoreHash}.bytes.{Guid.NewGuid():N}.tmp");
        var held = Path.Combine(world.Data, $".Game.Main_{world.MainHash}.bytes.{Guid.NewGuid():N}.tmp");
        var foreign = Path.Combine(world.Data, ".notes.tmp");
        foreach (var path in new[] { left, held, foreign })
        {
            File.WriteAllBytes(path, [1, 2, 3]);
        }

        // Holding the file open without sharing, for the whole run, is how another running copy
        // would hold its own unfinished write; the sweep must then leave it.
        using (new FileStream(held, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        using (var run = world.NewRun().Boot())
        {
            run.RunUntilStarted();
            Assert.Contains(run.Infos, i => i.StartsWith($"[GameLauncher] Removed {Path.GetFileName(left)}", StringComparison.Ordinal));
        }

        Assert.False(File.Exists(left));
        Assert.True(File.Exists(held));
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public async Task A_long_version_answer_is_logged_cut_and_escaped_and_an_oversized_one_fails_fast()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // About 500,000 characters stay under the limit of 1,048,576 bytes, so the answer is
        // accepted and just its log line is cut. The leading escape character would reach a
        // terminal raw if the line were not escaped.
        world.Announce(a => a["padding"] = "\u001b[2J" + new string('p', 500_000));
        using (var run = world.NewRun().Boot())
        {
            run.RunUntilStarted();
            var line = Assert.Single(run.Infos, i => i.StartsWith("[getVersion] response: ", StringComparison.Ordinal));
            Assert.InRange(line.Length, 2000, 2100);
            Assert.DoesNotContain('\u001b', line);
            Assert.EndsWith("characters in all)", line);
        }

        // 2 * 1024 * 1024 is 2,097,152 characters, twice the limit, so the launcher gives up and
        // quits.
        world.Announce(a => a["padding"] = new string('p', 2 * 1024 * 1024));
        using var oversized = world.NewRun().Boot();
        FaultTableTests.RunPaced(oversized, () => oversized.Engine.App.QuitRequested, "the quit");
        Assert.Contains("is larger than 1048576 bytes", oversized.Launcher.Failure!.Cause);
    }

    [Fact]
    public async Task A_huge_report_is_cut_to_an_address_a_server_takes()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var run = FetchTests.IdleRun(world);
        // Each "ü" is two bytes in UTF-8 and six characters once percent-encoded, so the cut must
        // go by the encoded length. The prefix "[test] " has 7 characters, which gives the 300007
        // in the closing note.
        run.Engine.Invoke(() => run.Launcher.LogErrorFormat("[test] {0}", new string('ü', 300_000)));
        FaultTableTests.RunPaced(run, () => world.Server.LogReports.Count == 1 && run.Launcher.ReportsInFlight == 0, "the report");

        var report = Assert.Single(world.Server.LogReports);
        Assert.InRange(report.PathAndQuery.Length, 7000, 8000);
        Assert.StartsWith("[test] üü", report.Query["message"]);
        Assert.EndsWith("(cut: 300007 characters in all)", report.Query["message"]);
    }

    [Fact]
    public async Task A_log_file_that_cannot_be_written_does_not_stop_the_start()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // A directory at the log file's path makes opening the file fail, so the engine runs
        // without one and LogFilePath is null.
        Directory.CreateDirectory(Path.Combine(world.Data, "ember.log"));
        using var run = world.NewRun(logToFile: true);
        Assert.Null(run.Engine.LogFilePath);
        run.Boot().RunUntilStarted();
        Assert.Empty(run.Errors);
    }
}
