/*
 * Starts the launcher in sandboxed worlds and checks how the metadata bundle is found, cached,
 * verified, unpacked and registered. Apart from the check of result names, a test prepares a
 * LauncherWorld, boots a run from it and steps frames until the game has started or the load has
 * failed; it then judges the outcome by log lines, sandbox files and backend requests. WriteBundle
 * changes the packaged file and MetasHash but not the version answer, so Announce has to follow it
 * before a boot. The metadata registry is shared state that NewRun resets, so what a run
 * registered must be checked before the next NewRun.
 */
using Ember;
using Ember.Code;
using Ember.Logging;
using Ember.Platform;
using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

public sealed class MetadataTests
{
    [Fact]
    public async Task The_desktop_copies_the_packaged_bundle_into_the_cache_then_reads_the_cache_both_read_while_the_window_opens()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Joined with a slash, not by Path.Combine, because the same text is compared with the
        // path in the log line.
        var packaged = world.Streaming + "/metadata.bytes";
        var cache = $"{world.Data}/metas_{world.MetasHash}.bytes";
        string[] MetadataLines(LauncherRun run) => run.Infos.Where(t => t.StartsWith("[LoadMetadata]", StringComparison.Ordinal)).ToArray();
        // An entry's name comes from its position in MetadataAssemblies, so entry 0 is expected as
        // "[LoadMetadata][0|System.Private.CoreLib] size: " and the image's byte count.
        var sizes = HotfixConstants.MetadataAssemblies.Select((name, i) => $"[LoadMetadata][{i}|{name}] size: {ShippedImages.ImageOf(name).Length}").ToArray();
        // The bundle's memory goes once it is registered, before the packages come on top of it.
        void RunUntilCoreHasBundleMemoryGone(LauncherRun run)
        {
            // Must run before RunUntilStarted: once the game is up this line is already in the
            // log, the wait ends at once, and BufferBytes would be read too late to show the
            // moment in question.
            run.RunUntil(() => run.Infos.Any(t => t.StartsWith("[LoadAssemblyAsync]", StringComparison.Ordinal) && t.Contains("Game.Core", StringComparison.Ordinal)), "Game.Core's step");
            Assert.Equal(0, run.Launcher.BufferBytes);
        }

        using (var first = world.NewRun(DevicePlatform.LinuxDesktop).Boot())
        {
            RunUntilCoreHasBundleMemoryGone(first);
            first.RunUntilStarted();
            // A first start reads the packaged bundle while its window opens, and copies it once the answer names its hash.
            Assert.Equal([$"[LoadMetadata] {packaged}", "[LoadMetadata] count: 8", .. sizes], MetadataLines(first));
            Assert.True(first.Launcher.TookMetadataAhead);
            Assert.Empty(first.Errors);
        }

        Assert.Equal(LauncherWorld.StandardBundle, File.ReadAllBytes(cache));

        // The next start must not need the packaged copy at all: it takes the copy the first one used, read while its
        // window opened, and logs as a read from the cache does.
        File.Delete(packaged);
        using var second = world.NewRun(DevicePlatform.LinuxDesktop).Boot();
        RunUntilCoreHasBundleMemoryGone(second);
        second.RunUntilStarted();
        Assert.Equal([$"[LoadMetadata] {cache}", "[LoadMetadata] count: 8", .. sizes], MetadataLines(second));
        Assert.True(second.Launcher.TookMetadataAhead);
        Assert.Empty(second.Errors);
    }

    [Fact]
    public async Task A_new_bundle_hash_replaces_every_old_bundle_copy_and_leaves_code_packages_alone()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using (var first = world.NewRun().Boot())
        {
            // This start fills the sandbox with both code packages and the first bundle copy,
            // which the second start is then measured against.
            first.RunUntilStarted();
        }

        var oldMetas = world.MetasHash;
        // A second stale copy, under a hash that was never announced, shows that the clean-up goes
        // by the metas_ name and not just by the copy used last.
        File.WriteAllBytes($"{world.Data}/metas_older.bytes", [2]);
        // The same eight images packed with higher compression: the content stays equal while the
        // container bytes, and so the hash, differ.
        world.WriteBundle(TestPackages.Pack(TestPackages.MetadataBundlePayload(HotfixConstants.MetadataAssemblies.Select(ShippedImages.ImageOf).ToArray()), highCompression: true));
        world.Announce();
        // Drops the first start's downloads, so that the empty request list at the end speaks for
        // the second start alone.
        world.Server.ClearRequests();
        using var second = world.NewRun().Boot();
        second.RunUntilStarted();

        Assert.NotEqual(oldMetas, world.MetasHash);
        Assert.False(second.Launcher.TookMetadataAhead);
        // The lists are compared in order, hence the ordinal sort. Both stale bundle copies are
        // gone, and the two code packages keep their names.
        Assert.Equal(
            new[] { $"Game.Core_{world.CoreHash}.bytes", $"Game.Main_{world.MainHash}.bytes", $"metas_{world.MetasHash}.bytes" }.Order(StringComparer.Ordinal),
            world.SandboxFiles());
        Assert.Empty(world.Server.PackageRequests);
    }

    [Theory]
    [InlineData(DevicePlatform.IPhone)]
    [InlineData(DevicePlatform.LinuxServer)]
    [InlineData(DevicePlatform.WindowsServer)]
    public async Task Direct_read_platforms_read_the_packaged_bundle_and_never_touch_the_cache(DevicePlatform platform)
    {
        await using var world = await LauncherWorld.CreateAsync();
        Directory.CreateDirectory(world.Data);
        File.WriteAllBytes($"{world.Data}/metas_old.bytes", [1]);
        // The start succeeds with this unusable value, which shows that these platforms do not
        // depend on the announced bundle hash.
        world.Announce(a => a["asmMetas"] = "../not/used");
        using (var run = world.NewRun(platform).Boot())
        {
            run.RunUntilStarted();
            Assert.Contains($"metadata:{world.Streaming}/metadata.bytes", run.Infos);
            // The slash singles out lines that give an absolute path, as the cache route logs
            // them; "[LoadMetadata] count: 8" does not match.
            Assert.DoesNotContain(run.Infos, t => t.StartsWith("[LoadMetadata] /", StringComparison.Ordinal));
            Assert.Contains("metas_old.bytes", world.SandboxFiles());
            Assert.DoesNotContain(world.SandboxFiles(), n => n.StartsWith("metas_", StringComparison.Ordinal) && n != "metas_old.bytes");
        }

        // With the direct read a missing bundle surfaces as FileNotFoundException, whereas the
        // cache route reports a failed download as InvalidDataException.
        File.Delete(world.Streaming + "/metadata.bytes");
        using var missing = world.NewRun(platform).Boot();
        Assert.StartsWith("[LoadAssemblyAsync] Exception: System.IO.FileNotFoundException", missing.RunUntilLoadFailed());
    }

    [Fact]
    public async Task Each_refused_registration_is_reported_by_its_code_and_the_next_entry_goes_on()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var sandbox = new TempSandbox();
        // Game.Core has to be known as loaded code before entry 3 is registered, and the run
        // itself registers metadata before it loads its packages. A separate engine with its own
        // sandbox therefore loads it first.
        using (var downloader = new Engine(new EngineOptions { PersistentDataPath = sandbox.Root, LogToConsole = false, LogToFile = false }))
        {
            downloader.Code.LoadFromImage("Game.Core", GameCodeBuilder.Core.Image, null);
        }

        var coreLib = ShippedImages.ImageOf("System.Private.CoreLib");
        // Position decides the name in the log, whatever the image is: the second CoreLib sits at
        // index 1 and is reported as Ember. Entries 0 and 5 are the ones expected to register.
        byte[][] images =
        [
            coreLib,
            coreLib,
            [0x4D, 0x5A, 0, 0],
            GameCodeBuilder.Core.Image,
            GameCodeBuilder.Compile("Not.Shipped", "namespace N; public static class S { }").Image,
            ShippedImages.ImageOf("System.Core"),
        ];
        world.WriteBundle(TestPackages.Pack(TestPackages.MetadataBundlePayload(images)));
        world.Announce();
        using var run = world.NewRun().Boot();
        run.RunUntilStarted();

        Assert.Equal(
            [
                "[LoadMetadata][1][Ember] error: HOMOLOGOUS_ASSEMBLY_HAS_LOADED",
                "[LoadMetadata][2][Ember.Tasks] error: BAD_IMAGE",
                "[LoadMetadata][3][System.Runtime] error: HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY",
                "[LoadMetadata][4][Raylib-cs] error: AOT_ASSEMBLY_NOT_FIND",
            ],
            run.Errors.Where(e => e.StartsWith("[LoadMetadata]", StringComparison.Ordinal)));
        // The last entry comes after four refusals, so its registration proves that the loop went
        // on past them.
        Assert.True(MetadataRegistry.IsRegistered("System.Core"));
        // Reports reach the backend separately from the log, so frames must keep running until all
        // four have arrived.
        run.RunUntilReports(4);
        Assert.Equal(4, world.Server.LogReports.Count(r => r.Query["message"].StartsWith("[LoadMetadata]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_result_code_of_the_runtime_has_a_name_of_its_own_and_codes_outside_them_are_written_as_their_number()
    {
        // The names the runtime's refusals reach the log with are checked above, through real registrations.
        var names = Enum.GetValues<MetadataResult>().Select(GameLauncher.ResultName).ToArray();

        Assert.Equal(names.Length, names.Distinct(StringComparer.Ordinal).Count());
        // A code without a name would come out as its number, which this pattern rejects; a value
        // added to MetadataResult therefore fails here until ResultName knows it.
        Assert.All(names, name => Assert.Matches("^[A-Z][A-Z_]*$", name));
        Assert.Equal("42", GameLauncher.ResultName((MetadataResult)42));
        Assert.Equal("-1", GameLauncher.ResultName((MetadataResult)(-1)));
    }

    /// <summary>
    /// The first number is the count written into the bundle, the second the images it really
    /// holds. A count of -3 is logged as it stands and registers nothing, just like 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    public async Task Bundles_with_no_or_fewer_entries_register_what_they_hold(int count, int entries)
    {
        await using var world = await LauncherWorld.CreateAsync();
        var images = HotfixConstants.MetadataAssemblies.Take(entries).Select(ShippedImages.ImageOf).ToArray();
        world.WriteBundle(TestPackages.Pack(TestPackages.MetadataBundlePayload(images, count)));
        world.Announce();
        using var run = world.NewRun().Boot();
        run.RunUntilStarted();

        Assert.Contains($"[LoadMetadata] count: {count}", run.Infos);
        Assert.Equal(entries, run.Infos.Count(t => t.Contains("] size: ", StringComparison.Ordinal)));
        // Filtering the full list also catches extra registrations: with 2 entries exactly the
        // first two names may remain.
        Assert.Equal(HotfixConstants.MetadataAssemblies.Take(entries), HotfixConstants.MetadataAssemblies.Where(MetadataRegistry.IsRegistered));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public async Task A_ninth_entry_fails_the_step_after_the_eight_named_ones_are_registered()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Eight names exist, so index 8 has none. The failure is the name lookup's
        // ArgumentOutOfRangeException, not a BAD_IMAGE refusal, which would let the loop go on.
        var images = HotfixConstants.MetadataAssemblies.Select(ShippedImages.ImageOf).Append([1, 2, 3]).ToArray();
        world.WriteBundle(TestPackages.Pack(TestPackages.MetadataBundlePayload(images)));
        world.Announce();
        using var run = world.NewRun().Boot();

        Assert.StartsWith("[LoadAssemblyAsync] Exception: System.ArgumentOutOfRangeException", run.RunUntilLoadFailed());
        Assert.All(HotfixConstants.MetadataAssemblies, name => Assert.True(MetadataRegistry.IsRegistered(name)));
        Assert.Empty(world.Server.PackageRequests);
    }

    /// <summary>
    /// Payloads read as count, first image length, then single bytes. Bundle(1, 10, 1, 2) promises
    /// 10 bytes and holds 2; Bundle(2, 1, 7) has a complete one-byte entry 0 and ends where entry
    /// 1's length should begin.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBundles => new()
    {
        { "negative image length", Bundle(1, -4), "The metadata image length -4 of entry 0 (System.Private.CoreLib) does not fit the bundle: 0 bytes are left." },
        { "image past the end", Bundle(1, 10, 1, 2), "The metadata image length 10 of entry 0 (System.Private.CoreLib) does not fit the bundle: 2 bytes are left." },
        { "missing image length", Bundle(2, 1, 7), "The metadata image length of entry 1 (Ember) is cut short: 0 of its 4 bytes are left." },
        { "no count", [], "The metadata entry count is cut short: 0 of its 4 bytes are left." },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public async Task Bundle_lengths_that_do_not_fit_fail_the_step_clearly(string name, byte[] payload, string message)
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.WriteBundle(TestPackages.Pack(payload));
        world.Announce();
        using var run = world.NewRun().Boot();
        Assert.Contains(message, run.RunUntilLoadFailed());
        Assert.Empty(world.Server.PackageRequests);
        // The name only labels the case in the test output; this is its one use in the body.
        Assert.NotEmpty(name);
    }

    [Fact]
    public async Task Verification_keeps_a_bundle_copy_that_does_not_match_its_hash_out_of_the_cache()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var wrong = new string('b', 64);
        world.Announce(a => a["asmMetas"] = wrong);
        using (var run = world.NewRun().Boot())
        {
            Assert.Contains($"The metadata bundle {world.Streaming}/metadata.bytes does not match its hash {wrong}", run.RunUntilLoadFailed());
            Assert.Empty(world.SandboxFiles());
        }

        // Announcing without a change puts the packaged bundle's real hash back into the answer.
        world.Announce();
        var cache = $"{world.Data}/metas_{world.MetasHash}.bytes";

        // The copy is hashed while it unpacks: one that cannot be unpacked and one that unpacks well (an empty bundle)
        // are both replaced before anything of them is registered.
        foreach (var damaged in new[] { [1, 2, 3, 4, 5, 6], TestPackages.Pack(Bundle(0)) })
        {
            // The damaged bytes sit under the correct cache name, so only hashing the content can
            // expose them. On the second pass this overwrites the good copy left by the first.
            File.WriteAllBytes(cache, damaged);
            using var again = world.NewRun().Boot();
            again.RunUntilStarted();
            Assert.False(again.Launcher.TookMetadataAhead);
            Assert.Contains($"[LoadMetadata] The cached metas_{world.MetasHash}.bytes does not match its hash; it is deleted and copied again.", again.Log.Texts(LogLevel.Warning));
            Assert.Contains("[LoadMetadata] count: 8", again.Log.Texts(LogLevel.Info));
            // A count of 0 would mean that the empty bundle, which unpacks without error, had been
            // used before its hash was judged.
            Assert.DoesNotContain("[LoadMetadata] count: 0", again.Log.Texts(LogLevel.Info));
            Assert.Equal(LauncherWorld.StandardBundle, File.ReadAllBytes(cache));
        }
    }

    [Fact]
    public async Task A_missing_packaged_bundle_on_the_cache_path_fails_without_caching_anything()
    {
        await using var world = await LauncherWorld.CreateAsync();
        File.Delete(world.Streaming + "/metadata.bytes");
        using var run = world.NewRun().Boot();

        var line = run.RunUntilLoadFailed();

        Assert.StartsWith($"[LoadAssemblyAsync] Exception: System.IO.InvalidDataException: download of {world.Streaming}/metadata.bytes failed", line);
        // The failed download is logged once by its own step, before the load sequence fails with
        // the exception checked above.
        Assert.Single(run.Errors, e => e.StartsWith("[GetDataAsync] Exception: Ember.Web.WebRequestException", StringComparison.Ordinal));
        Assert.Empty(world.SandboxFiles());
        Assert.Empty(world.Server.PackageRequests);
    }

    [Fact]
    public async Task A_fresh_bundle_is_written_aside_while_it_unpacks_and_takes_its_cache_name_only_if_it_does()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Looks for metas_ anywhere in the name and does not require the .bytes ending, unlike
        // SandboxFiles, so a leftover written under a temporary name is caught too.
        string[] Metas() => TempSandbox.FileNames(world.Data).Where(n => n.Contains("metas_", StringComparison.Ordinal)).ToArray();
        // These bytes cannot be unpacked, yet MetasHash is now their true hash, so the second case
        // below passes the hash check and fails on unpacking alone.
        world.WriteBundle([1, 2, 3, 4, 5, 6]);

        // It unpacks while it is hashed: a wrong hash is still what a bundle that does not unpack either fails with.
        foreach (var (hash, wrong) in new[] { (new string('b', 64), true), (world.MetasHash, false) })
        {
            world.Announce(a => a["asmMetas"] = hash);
            using var run = world.NewRun().Boot();
            // With the wrong hash the mismatch must be the reported cause; with the right one the
            // message must not mention it.
            Assert.Equal(wrong, run.RunUntilLoadFailed().Contains("does not match its hash", StringComparison.Ordinal));
            Assert.Empty(Metas());
        }

        world.WriteBundle(LauncherWorld.StandardBundle);
        world.Announce();
        using (var run = world.NewRun().Boot())
        {
            run.RunUntilStarted();
            Assert.Equal([$"metas_{world.MetasHash}.bytes"], Metas());
        }
    }

    /// <summary>
    /// Builds an unpacked bundle: the first number as the entry count, the second, if given, as the
    /// first image's length, the rest as one byte each. At least one number is required. Length and
    /// bytes are not matched up, which lets the callers build broken bundles; Bundle(0) is a valid
    /// empty one.
    /// </summary>
    private static byte[] Bundle(params int[] numbers)
    {
        using var payload = new MemoryStream();
        TestPackages.WriteInt(payload, numbers[0]);
        if (numbers.Length > 1)
        {
            TestPackages.WriteInt(payload, numbers[1]);
        }

        payload.Write(numbers.Skip(2).Select(n => (byte)n).ToArray());
        return payload.ToArray();
    }
}
