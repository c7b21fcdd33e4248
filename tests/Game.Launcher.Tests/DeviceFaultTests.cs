using Ember.Logging;
using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

/// <summary>Faults of the device: a start killed for real, storage that is full or read-only, two copies at once.</summary>
public sealed class DeviceFaultTests
{
    [Fact]
    public async Task A_start_killed_in_the_middle_of_a_download_leaves_nothing_bad_and_the_next_start_recovers()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Stalling Game.Core keeps its download unfinished, so the kill below falls inside it
        // instead of racing a quick local transfer.
        world.Server.Inject(FaultStep.GameCore, new Fault(FaultKind.Stall));
        var output = new List<string>();
        using (var child = ChildLauncher.Start(world, output))
        {
            await world.Server.FaultHitAsync(FaultStep.GameCore).WaitAsync(TimeSpan.FromSeconds(30));
            await ChildLauncher.KillAsync(child);
        }

        // SandboxFiles lists only .bytes files, so this rules out a cached package; the next check
        // covers .tmp leftovers.
        Assert.DoesNotContain(world.SandboxFiles(), n => n.StartsWith("Game.Core", StringComparison.Ordinal));
        FaultTableTests.AssertNothingBadLeft(world);
        world.Server.ClearFaults();
        FaultTableTests.AssertNextStartReachesTheGame(world);
    }

    [Fact]
    public async Task Two_copies_started_at_once_on_one_data_folder_both_start_and_keep_each_others_log_lines()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var outputs = new[] { new List<string>(), new List<string>() };
        // ToArray starts both children before the first wait; a lazy sequence would start them one
        // by one, and again on each pass.
        var children = outputs.Select(o => ChildLauncher.Start(world, o)).ToArray();
        try
        {
            foreach (var child in children)
            {
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }

            Assert.All(children.Zip(outputs), c => Assert.True(c.First.ExitCode == 0, string.Join("\n", c.Second)));
        }
        finally
        {
            foreach (var child in children)
            {
                child.Dispose();
            }
        }

        FaultTableTests.AssertNothingBadLeft(world);
        var started = File.ReadAllLines(Path.Combine(world.Data, "ember.log")).Where(l => l.Contains(GameCodeBuilder.StartedLine, StringComparison.Ordinal)).ToArray();
        // Distinct second fields are counted, not lines, so one copy writing two lines with the
        // same field would not pass for two.
        Assert.Equal(2, started.Select(l => l.Split(' ')[1]).Distinct().Count());
    }

    [MountFact]
    public async Task A_read_only_sandbox_still_starts_from_a_complete_cache_and_a_start_that_needs_to_write_shows_why_it_failed()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var disk = Tmpfs.Mount(world.Data, 64);
        using (var first = world.NewRun(logToFile: true).Boot())
        {
            first.RunUntilStarted();
        }

        disk.ReadOnly(true);
        using (var readOnly = world.NewRun(logToFile: true))
        {
            // A log file was asked for, but the engine must go on without one when the folder
            // cannot be written.
            Assert.Null(readOnly.Engine.LogFilePath);
            readOnly.Boot().RunUntilStarted();
            Assert.Empty(readOnly.Errors);
        }

        // The extra byte changes the package and so its hash. The cached Game.Main no longer fits
        // the announced one, while Game.Core and the bundle still do, so the first write this
        // start needs is for Game.Main.
        world.PublishMain(TestPackages.Pack(TestPackages.CodePackagePayload(GameCodeBuilder.Main.Image, GameCodeBuilder.Main.Symbols, [1])));
        world.Announce();
        using (var update = world.NewRun(logToFile: true))
        {
            var failure = FaultTableTests.RunUntilFailed(update, FaultStep.GameMain);
            Assert.Contains("Read-only file system", failure.Cause);
            FaultTableTests.AssertReported(world, FaultStep.GameMain, "Read-only file system");
        }

        // Storage must be writable again before the last start, which has to store the new
        // Game.Main.
        disk.ReadOnly(false);
        FaultTableTests.AssertNothingBadLeft(world);
        FaultTableTests.AssertNextStartReachesTheGame(world);
    }

    [MountFact]
    public async Task A_full_disk_sets_the_log_file_aside_fails_a_start_that_must_write_clearly_and_the_next_start_recovers()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Whole MiB of the bundle plus 8, rounded down: a bundle of 20.7 MiB would give 28. The
        // bundle and small packages fit once the filler is gone.
        using var disk = Tmpfs.Mount(world.Data, 8 + (int)(LauncherWorld.StandardBundle.Length / (1024 * 1024)));
        var filler = disk.Fill();
        using (var full = world.NewRun(logToFile: true))
        {
            // With a null step RunUntilFailed accepts any step and package, so both are checked
            // here.
            var failure = FaultTableTests.RunUntilFailed(full, step: null);
            Assert.Equal((LaunchStep.Metadata, "metadata bundle"), (failure.Step, failure.Package));
            Assert.Contains("No space left on device", failure.Cause);
            Assert.Null(full.Engine.LogFilePath);
        }

        FaultTableTests.AssertNothingBadLeft(world);
        File.Delete(filler);
        using (var next = world.NewRun(logToFile: true).Boot())
        {
            next.RunUntilStarted();
            Assert.NotNull(next.Engine.LogFilePath);
        }

        // With the cache complete, a full disk no longer stands between the player and the game.
        disk.Fill();
        using var again = world.NewRun(logToFile: true).Boot();
        again.RunUntilStarted();
        Assert.DoesNotContain(again.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
