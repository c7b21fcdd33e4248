/*
 * Starts the launcher against a fake server and checks that a changed Game.Main arrives as a
 * patch, or as the whole package when the patch is of no use. The table-driven test starts once to
 * fill the cache, publishes a new package, spoils one thing according to the case name, and starts
 * again; it then compares requests, warnings, the progress total and the files on disk. Another
 * test plants a half-finished patch download before the start, and the last one hands malformed
 * answers straight to PatchBases.Read. Old bytes and hash have to be read before the new package
 * is published, because the world's main hash moves then.
 */
using System.Text.Json;
using Ember.Logging;
using Launchpad.Contract;
using Launchpad.Patching;
using Launchpad.TestSupport;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Game.Launcher.Tests;

/// <summary>A changed package comes as the patch from the version the device holds; any patch that cannot be used ends with the whole package.</summary>
public sealed class PatchTests
{
    /// <summary>
    /// The inner quotes belong to the value, since an entity tag is a quoted string. The served
    /// answer and the planted identity record share it, which lets the cut-off download resume.
    /// </summary>
    private const string Validator = "\"p1\"";

    /// <summary>
    /// The test branches on the case text, so a row and its comparison in the test must be renamed
    /// together. A text that matches no branch runs with the set-up of a good patch.
    /// </summary>
    public static TheoryData<string, bool, bool> Cases => new()
    {
        // case, whether the patch is asked for, whether it is used
        { "a good patch", true, true },
        { "no patch key in the answer", false, false },
        { "a patch only from a base the device does not have", false, false },
        { "the patch missing on the server", true, false },
        { "a damaged patch", true, false },
        { "a patch made from another base", true, false },
        { "a patch that makes the wrong hash", true, false },
        // The base is not hashed: its length is checked against the patch's header, and damage within it fails the result's hash.
        { "a cached base of another length than its hash's", true, false },
        { "a cached base damaged within its length", true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_patch_is_asked_for_only_from_a_base_the_device_holds_and_any_fault_ends_with_the_whole_package(string @case, bool asked, bool used)
    {
        await using var world = await LauncherWorld.CreateAsync();
        using (var first = world.NewRun().Boot())
        {
            first.RunUntilStarted();
        }

        // Read before PublishMain, which moves MainHash to the new package. From then on the old
        // file is reached only by passing oldHash to CachedMain.
        var (oldMain, oldHash) = (File.ReadAllBytes(CachedMain(world)), world.MainHash);
        // The assembly stays the same and just the trailing release byte differs, so the package
        // gets a new hash but the game in it still starts.
        var newMain = Package(GameCodeBuilder.Main, 2);
        world.PublishMain(newMain);
        // The patch with the wrong hash is made from the cached base but yields release 3, while
        // release 2 is announced, so the fault shows in the result. The one made from release 7
        // has a base the device does not hold.
        var patch = @case switch
        {
            "a damaged patch" => Damaged(Patches.Create(oldMain, newMain)),
            "a patch made from another base" => Patches.Create(Package(GameCodeBuilder.Main, 7), newMain),
            "a patch that makes the wrong hash" => Patches.Create(oldMain, Package(GameCodeBuilder.Main, 3)),
            _ => Patches.Create(oldMain, newMain),
        };
        // Sixty-four hex characters have the shape of a SHA-256 hash, so the entry is well formed
        // and fails just because no such base is cached.
        var from = @case == "a patch only from a base the device does not have" ? new string('e', 64) : oldHash;
        var patchPath = $"{FakeBackend.AssembliesPath}asm_Game.Main_{from}_{world.MainHash}.patch";
        if (@case != "the patch missing on the server")
        {
            world.Server.Publish(patchPath, patch);
        }

        if (@case == "a cached base of another length than its hash's")
        {
            // The file name still carries the old hash, but the content is now one byte longer
            // than the patch was made for.
            File.AppendAllText(CachedMain(world, oldHash), "x");
        }

        if (@case == "a cached base damaged within its length")
        {
            byte[] damagedBase = [.. oldMain];
            // XOR with a nonzero value changes the byte whatever it was, and the length stays the
            // same, so a length check cannot notice it.
            damagedBase[oldMain.Length / 2] ^= 0x5A;
            File.WriteAllBytes(CachedMain(world, oldHash), damagedBase);
        }

        world.Announce(a =>
        {
            if (@case != "no patch key in the answer")
            {
                a["asmPatches"] = new Dictionary<string, string[]> { ["Game.Main"] = [from] };
            }
        });
        // Forgets the requests of the first start, so the list compared below holds those of the
        // second one alone.
        world.Server.ClearRequests();

        using (var run = world.NewRun().Boot())
        {
            run.RunUntilStarted();
            Assert.Empty(run.Errors);
            var fallback = run.Log.Texts(LogLevel.Warning).Where(w => w.Contains("The patch to Game.Main", StringComparison.Ordinal)).ToArray();
            // A warning is due when a patch was asked for and then given up: (true, false) expects
            // 1, while (true, true) and (false, false) expect 0.
            Assert.Equal(asked && !used ? 1 : 0, fallback.Length);
            Assert.All(fallback, w => Assert.EndsWith("; the whole package is downloaded.", w, StringComparison.Ordinal));

            // The launch screen counted what came: the patch alone, or the package after it.
            Assert.Equal(used ? patch.Length : newMain.Length, run.Launcher.Update.TotalBytes);
        }

        // The order counts as well: after a failed patch the whole package is the second request,
        // and there is no second try at the patch.
        string[] expected = (asked, used) switch
        {
            (true, true) => [patchPath],
            (true, false) => [patchPath, $"{FakeBackend.AssembliesPath}asm_Game.Main_{world.MainHash}.bytes"],
            _ => [$"{FakeBackend.AssembliesPath}asm_Game.Main_{world.MainHash}.bytes"],
        };
        Assert.Equal(expected, world.Server.PackageRequests.Select(r => r.Path));
        // No error report: at most the beacon of the new set.
        Assert.All(world.Server.LogReports, r => Assert.Equal(ErrorReport.StartedEvent, r.Query.GetValueOrDefault("event")));
        Assert.Equal(newMain, File.ReadAllBytes(CachedMain(world)));
        // The partial download and its identity record have ".patch" in their names too, so this
        // also proves that neither is left behind.
        Assert.DoesNotContain(TempSandbox.FileNames(world.Data), n => n.Contains(".patch", StringComparison.Ordinal));
        FaultTableTests.AssertNothingBadLeft(world);
        FaultTableTests.AssertNextStartReachesTheGame(world);
    }

    [Fact]
    public async Task A_patch_cut_off_in_an_earlier_start_resumes_with_a_range_and_a_failed_update_keeps_the_last_good_version()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using (var first = world.NewRun().Boot())
        {
            first.RunUntilStarted();
        }

        var (oldMain, oldHash) = (File.ReadAllBytes(CachedMain(world)), world.MainHash);

        // A new Game.Main whose entry point throws: the device keeps the version that started beside it.
        var throwing = GameCodeBuilder.Compile(
            "Game.Main",
            "namespace Game.Main; public static class GameMain { public static void StartGame() => throw new System.InvalidOperationException(\"release broke\"); }",
            GameCodeBuilder.Core);
        var newMain = Package(throwing, 2);
        world.PublishMain(newMain);
        var patch = Patches.Create(oldMain, newMain);
        var ranges = new List<string>();
        // A route with its own handler, because the test needs to see the Range header and to
        // answer with an entity tag and partial content.
        world.Server.Route($"{FakeBackend.AssembliesPath}asm_Game.Main_{oldHash}_{world.MainHash}.patch", async context =>
        {
            // The handler runs on the server's threads, so the list is guarded while it is added
            // to.
            lock (ranges)
            {
                ranges.Add(context.Request.Headers.Range.ToString());
            }

            await Results.File(patch, "application/octet-stream", entityTag: new EntityTagHeaderValue(Validator), enableRangeProcessing: true).ExecuteAsync(context);
        });
        world.Announce(a => a["asmPatches"] = new Dictionary<string, string[]> { ["Game.Main"] = [oldHash] });

        // Recreates what a cut-off download leaves: the first half of the patch, and an identity
        // record with the target hash, the validator and the full length. For a patch of 1000
        // bytes, cut would be 500 and the expected header "bytes=500-".
        var partial = Path.Combine(world.Data, $"Game.Main_{oldHash}_{world.MainHash}.patch.partial");
        var cut = patch.Length / 2;
        File.WriteAllBytes(partial, patch[..cut]);
        new PartialIdentity(world.MainHash, Validator, patch.Length).Write(partial);
        world.Server.ClearRequests();

        using (var run = world.NewRun().Boot())
        {
            // The package is complete by the time its entry point throws, so this load failure
            // says nothing against the resumed patch. The total below is the full patch length,
            // not just the part still to come.
            Assert.Contains("release broke", run.RunUntilLoadFailed());
            Assert.Contains($"[LoadAssemblyAsync] Resuming {Path.GetFileName(partial)} at {cut} bytes.", run.Infos);
            Assert.Equal(patch.Length, run.Launcher.Update.TotalBytes);
        }

        Assert.Equal([$"bytes={cut}-"], ranges);
        Assert.Single(world.Server.PackageRequests);
        // Both versions stay on disk: the new one was built and cached before it threw, and the
        // old one is kept because the new one did not start.
        Assert.Equal(newMain, File.ReadAllBytes(CachedMain(world)));
        Assert.Equal(oldMain, File.ReadAllBytes(CachedMain(world, oldHash)));
        Assert.False(File.Exists(partial));
        Assert.False(File.Exists(partial + ".id"));
        FaultTableTests.AssertNothingBadLeft(world);
    }

    [Fact]
    public void An_answer_key_of_another_shape_offers_no_patch()
    {
        // The first three have the wrong type at some level. The last has the right structure but
        // no usable hash in its list, and a list with nothing usable must also read as no offer,
        // hence null.
        foreach (var text in new[]
        {
            """{"asmPatches":null}""",
            """{"asmPatches":["a"]}""",
            """{"asmPatches":{"Game.Main":"abc"}}""",
            """{"asmPatches":{"Game.Main":[1, "../../x", "ABCDEF"]}}""",
        })
        {
            using var answer = JsonDocument.Parse(text);
            Assert.Null(PatchBases.Read(answer.RootElement, "http://127.0.0.1"));
        }
    }

    /// <summary>
    /// Without a hash this follows the world's current main hash, so after PublishMain it names the
    /// new file, even before a start has fetched it.
    /// </summary>
    private static string CachedMain(LauncherWorld world, string? hash = null) => Path.Combine(world.Data, $"Game.Main_{hash ?? world.MainHash}.bytes");

    /// <summary>
    /// The release number becomes a one-byte trailer in the payload, which gives the same assembly
    /// a different package hash for each release.
    /// </summary>
    private static byte[] Package(CompiledAssembly assembly, byte release) =>
        TestPackages.Pack(TestPackages.CodePackagePayload(assembly.Image, assembly.Symbols, [release]));

    /// <summary>
    /// Works on a copy, so the caller's array stays intact. The changed byte is the eighth from the
    /// end, so the patch must have at least eight bytes.
    /// </summary>
    private static byte[] Damaged(byte[] patch)
    {
        var damaged = patch.ToArray();
        damaged[^8] ^= 0x5A;
        return damaged;
    }
}
