/*
 * Plays series of releases on one device and checks which package files stay in the cache, which
 * set is remembered as the last good one, and which reports reach the backend. A test builds a
 * release with Publish, makes it the current one with Announce, starts the launcher, and compares
 * the sandbox with the names Files gives for the expected sets. Rollbacks announce an earlier set
 * again and start with the content server refusing connections, so they prove that the cache alone
 * is enough. Publish must come before Announce, because the returned set takes its hashes from
 * what was just published.
 */
using Launchpad.Contract;
using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

/// <summary>A release that fails on the device never takes the last set that started with it, and the backend hears of both.</summary>
public sealed class ReleaseSetTests
{
    /// <summary>
    /// Compiled on first use and then shared, so tests that need no throwing entry point do not pay
    /// for the compilation.
    /// </summary>
    private static readonly Lazy<CompiledAssembly> s_throwingMain = new(() => GameCodeBuilder.Compile(
        "Game.Main",
        "namespace Game.Main; public static class GameMain { public static void StartGame() => throw new System.InvalidOperationException(\"release broke\"); }",
        GameCodeBuilder.Core));

    /// <summary>
    /// Missing means that the package is announced but not served, so its download fails. Throwing
    /// means that it downloads and loads, and fails when its entry point is called.
    /// </summary>
    private enum MainIs
    {
        Good,
        Missing,
        Throwing,
    }

    [Fact]
    public async Task A_failed_update_of_both_packages_keeps_the_last_good_set_and_a_rollback_starts_with_the_content_server_down()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var one = StartFirstRelease(world, account: "account-7");

        var two = Announce(world, Publish(world, 2, MainIs.Missing), "2");
        string installId;
        using (var broken = world.NewRun().Boot())
        {
            broken.RunUntilLoadFailed();
            Assert.Equal((LaunchStep.Package, "Game.Main"), (broken.Launcher.Failure!.Step, broken.Launcher.Failure.Package));
            Assert.Contains("HTTP error 404 (Not Found)", broken.Launcher.Failure.Cause);
            installId = broken.Engine.Preferences.GetText(GameLauncher.InstallIdKey, "");
        }

        // Game.Core comes before Game.Main, so release 2's core was already cached when the main
        // download failed. It stays beside the three files of release 1.
        Assert.Equal(Files(one).Append($"Game.Core_{two.Core}.bytes").Order(StringComparer.Ordinal), world.SandboxFiles());

        // The failure names the install, the release and its packages, between the original fields and the message; a
        // download that failed is no failure of the release's code.
        var report = world.Server.LogReports.Single(r => r.Query["message"].StartsWith("[LoadAssemblyAsync] Exception: ", StringComparison.Ordinal));
        // Takes the keys from the raw query, because their order is part of what is checked and a
        // parsed dictionary would not show it.
        Assert.Equal(
            ["APIVersion", "buildType", "gameVersion", "lastCode", "lastUid", "installId", "release", "packages", "message"],
            report.RawQuery.TrimStart('?').Split('&').Select(p => p[..p.IndexOf('=')]));
        Assert.Matches("^[0-9a-f]{32}$", installId);
        Assert.Equal(("account-7", installId, "2", two.Packages), (report.Query["lastCode"], report.Query["installId"], report.Query["release"], report.Query["packages"]));

        // Clears the failure report above, so the empty list below speaks for the rollback alone.
        world.Server.ClearRequests();
        Announce(world, one, "1");
        using (var rollback = StartWithContentServerDown(world))
        {
            Assert.Empty(rollback.Errors);
            Assert.Equal(0, rollback.Launcher.ReportsInFlight);
        }

        Assert.Empty(world.Server.LogReports);
        // A start that succeeds removes what does not belong to its set, here the core left by
        // release 2.
        Assert.Equal(Files(one), world.SandboxFiles());
        FaultTableTests.AssertNothingBadLeft(world);
    }

    [Fact]
    public async Task Through_a_series_of_releases_the_cache_holds_at_most_two_sets_and_always_the_last_good_one_whole()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var bundleA = LauncherWorld.StandardBundle;
        // The same images compressed another way: the runtime accepts both bundles, but their
        // bytes and so their hashes differ.
        var bundleB = TestPackages.Pack(TestPackages.MetadataBundlePayload(HotfixConstants.MetadataAssemblies.Select(ShippedImages.ImageOf).ToArray()), highCompression: true);

        // (release, new bundle or null, how its Game.Main is, whether it starts).
        var series = new (byte Release, byte[]? Bundle, MainIs Main)[]
        {
            (1, null, MainIs.Good),
            (2, bundleB, MainIs.Missing),
            (3, null, MainIs.Throwing),
            (4, bundleA, MainIs.Missing),
            (5, bundleB, MainIs.Good),
            (6, bundleA, MainIs.Throwing),
        };
        // Stays null until a release starts, so the series has to begin with a good one; the
        // checks in the loop rely on that.
        ReleaseSet? lastGood = null;
        foreach (var (release, bundle, main) in series)
        {
            if (bundle is not null)
            {
                world.WriteBundle(bundle);
            }

            var set = Announce(world, Publish(world, release, main), release.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (var run = world.NewRun().Boot())
            {
                if (main == MainIs.Good)
                {
                    run.RunUntilStarted();
                    lastGood = set;
                }
                else
                {
                    run.RunUntilLoadFailed();
                }

                // A failed start must not move the remembered set: after releases 2, 3 and 4 it is
                // still that of release 1.
                Assert.Equal(lastGood!.Packages, run.Engine.Preferences.GetText(ReleaseSets.LastGoodKey, ""));
            }

            var files = world.SandboxFiles();
            // The first argument is the larger set, so this says that the last good files are all
            // present; others may lie beside them.
            Assert.Subset(files.ToHashSet(), Files(lastGood).ToHashSet());
            foreach (var pattern in new[] { "Game.Core_", "Game.Main_", "metas_" })
            {
                // A good start leaves one file of each kind. A failed one may leave two: after
                // release 3 those are the cores of releases 1 and 3, while that of release 2 must
                // be gone.
                Assert.InRange(files.Count(f => f.StartsWith(pattern, StringComparison.Ordinal)), 1, main == MainIs.Good ? 1 : 2);
            }
        }

        // The application now packages bundle A, release 5 has bundle B: only the cache holds it.
        Announce(world, lastGood!, "5");
        using var rollback = StartWithContentServerDown(world);
        Assert.Empty(rollback.Errors);
        Assert.Equal(Files(lastGood!), world.SandboxFiles());
    }

    [Fact]
    public async Task An_entry_point_that_throws_is_a_start_failure_of_its_release_and_only_a_new_set_that_starts_sends_a_beacon_once()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var one = StartFirstRelease(world);

        // A first install has no set before it: nothing to beacon about.
        Assert.Empty(world.Server.LogReports);

        var two = Announce(world, Publish(world, 2, MainIs.Throwing), "2");
        using (var broken = world.NewRun().Boot())
        {
            Assert.Contains("release broke", broken.RunUntilLoadFailed());
        }

        // Unlike a failed download, an exception from the entry point counts against the release,
        // so its report carries the start-failed event.
        var failed = Assert.Single(world.Server.LogReports);
        Assert.Equal((ErrorReport.StartFailedEvent, "2", two.Packages), (failed.Query["event"], failed.Query["release"], failed.Query["packages"]));
        Assert.StartsWith("[LoadAssemblyAsync] Exception: System.Reflection.TargetInvocationException", failed.Query["message"]);
        // Both packages of release 2 were cached before the entry point threw, so both remain. The
        // metadata bundle did not change, so there is just one.
        Assert.Equal(Files(one).Concat([$"Game.Core_{two.Core}.bytes", $"Game.Main_{two.Main}.bytes"]).Order(StringComparer.Ordinal), world.SandboxFiles());

        // Back to the last good set: it is no new set.
        world.Server.ClearRequests();
        Announce(world, one, "1");
        // The helper returns after the game has started, so the run can be disposed at once; what
        // matters here is that it sent nothing.
        StartWithContentServerDown(world).Dispose();
        Assert.Empty(world.Server.LogReports);

        var three = Announce(world, Publish(world, 3), "3");
        // The first pass starts a new set and sends the beacon. The second starts the same set
        // again and must stay silent, so one report is expected over both.
        for (var start = 0; start < 2; start++)
        {
            using var run = world.NewRun().Boot();
            run.RunUntilStarted();
            FaultTableTests.RunPaced(run, () => run.Launcher.ReportsInFlight == 0, "the beacon");
        }

        var beacon = Assert.Single(world.Server.LogReports);
        Assert.Equal(
            (ErrorReport.StartedEvent, "3", three.Packages, GameLauncher.StartedMessage),
            (beacon.Query["event"], beacon.Query["release"], beacon.Query["packages"], beacon.Query["message"]));
        Assert.Equal(Files(three), world.SandboxFiles());
    }

    [Fact]
    public async Task A_start_killed_during_the_Game_Main_download_keeps_the_last_good_set_and_the_install_id()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var one = StartFirstRelease(world);

        var two = Announce(world, Publish(world, 2), "2");
        // The server holds back the Game.Main answer, which stops the child at a known point,
        // after the core is cached and before the main package is complete.
        world.Server.Inject(FaultStep.GameMain, new Fault(FaultKind.Stall));
        var output = new List<string>();
        using (var child = ChildLauncher.Start(world, output))
        {
            // Waits until the stalled request has really arrived; killing earlier could hit
            // another step. The time limit keeps a child that never asks from hanging the test.
            await world.Server.FaultHitAsync(FaultStep.GameMain).WaitAsync(TimeSpan.FromSeconds(30));
            await ChildLauncher.KillAsync(child);
        }

        world.Server.ClearFaults();
        Assert.Equal(Files(one).Append($"Game.Core_{two.Core}.bytes").Order(StringComparer.Ordinal), world.SandboxFiles());
        FaultTableTests.AssertNothingBadLeft(world);

        Announce(world, one, "1");
        using (var rollback = StartWithContentServerDown(world))
        {
            Assert.Empty(rollback.Errors);
            Assert.Equal(one.Packages, rollback.Engine.Preferences.GetText(ReleaseSets.LastGoodKey, ""));
        }

        // One install, whatever process asked.
        var ids = world.Server.VersionRequests.Select(r => Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(r.BodyText)["installId"].ToString()).ToArray();
        // Three starts asked for the version: the first release, the killed child process and the
        // rollback. The same id in all of them shows that it was stored before the kill.
        Assert.Equal(3, ids.Length);
        Assert.Single(ids.Distinct());
        Assert.Matches("^[0-9a-f]{32}$", ids[0]);
    }

    /// <summary>Publishes release 1 and starts it on a fresh device, signed in as <paramref name="account"/>; no report is sent.</summary>
    private static ReleaseSet StartFirstRelease(LauncherWorld world, string account = "")
    {
        var one = Announce(world, Publish(world, 1), "1");
        using var first = world.NewRun();
        // Set before Boot, so the account is already stored when the launcher starts; reports then
        // carry it as lastCode.
        first.Engine.Preferences.SetText("LoginAccountKey", account);
        first.Boot().RunUntilStarted();
        Assert.Equal(0, first.Launcher.ReportsInFlight);
        return one;
    }

    /// <summary>Publishes release <paramref name="release"/>: both packages changed, its Game.Main served, missing or throwing.</summary>
    private static ReleaseSet Publish(LauncherWorld world, byte release, MainIs main = MainIs.Good)
    {
        // Published first, so that CoreHash already belongs to this release when the set is built
        // below.
        world.PublishCore(Package(GameCodeBuilder.Core, release));
        var mainPackage = Package(main == MainIs.Throwing ? s_throwingMain.Value : GameCodeBuilder.Main, release);
        if (main == MainIs.Missing)
        {
            // The hash is computed from the package that is not served, because the world's
            // MainHash still belongs to the release before.
            return new ReleaseSet(world.CoreHash, TestPackages.HashOf(mainPackage), world.MetasHash);
        }

        world.PublishMain(mainPackage);
        return new ReleaseSet(world.CoreHash, world.MainHash, world.MetasHash);
    }

    /// <summary>
    /// Overrides the hashes in the answer with those of the given set, so an earlier release can be
    /// announced again without publishing it. Returns the set to let the call wrap Publish.
    /// </summary>
    private static ReleaseSet Announce(LauncherWorld world, ReleaseSet set, string releaseId)
    {
        // The release id travels in a response header and not in the answer's body, so it has to
        // be set apart from the hashes.
        world.Server.VersionHeaders[VersionAnswerHeaders.ReleaseId] = releaseId;
        world.Announce(a =>
        {
            a["asmCore"] = set.Core;
            a["asmMain"] = set.Main;
            a["asmMetas"] = set.Metas;
        });
        return set;
    }

    /// <summary>
    /// The caller owns the returned run and must dispose it. The refusing port is held just until
    /// this method returns, which is enough because the start is complete by then.
    /// </summary>
    private static LauncherRun StartWithContentServerDown(LauncherWorld world)
    {
        using var refused = FaultTableTests.RefusedPort(out var down);
        var run = world.NewRun();
        run.Launcher.Options = run.Launcher.Options with { ContentServer = down };
        run.Boot().RunUntilStarted();
        return run;
    }

    /// <summary>
    /// Sorted by ordinal comparison, because the tests compare this array element by element with
    /// the sandbox listing.
    /// </summary>
    private static string[] Files(ReleaseSet set) =>
        new[] { $"Game.Core_{set.Core}.bytes", $"Game.Main_{set.Main}.bytes", $"metas_{set.Metas}.bytes" }.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The one-byte trailer gives each release its own package hash, even when the assembly is the
    /// same.
    /// </summary>
    private static byte[] Package(CompiledAssembly assembly, byte release) =>
        TestPackages.Pack(TestPackages.CodePackagePayload(assembly.Image, assembly.Symbols, [release]));
}
