/*
 * Runs a real backend, publishes builds that differ only in the main package, and checks how
 * clients learn of patches and download them. The version answer lists, per package, the base
 * hashes from which a patch leads to the version being answered; a client that has one of those
 * bases can build the patch's file name from the two hashes. The first test follows that list
 * through a rollback and the version cache, the second fetches a patch file whole, in part and
 * under names that do not exist.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Launchpad.Tools.Tests;

/// <summary>The patches a release has, named in its version answer and served beside its packages.</summary>
public sealed class PatchServingTests
{
    private const string VersionPath = "/prd/platform/version/getVersion";

    [Fact]
    public async Task The_answer_names_the_bases_of_the_patches_to_its_own_versions_only_and_keeps_them_when_cached()
    {
        // The long lifetime keeps entries from expiring during the test, so the change seen after
        // the rollback cannot come from a timeout.
        await using var rig = await BackendRig.StartAsync(configure: o => o with { VersionCacheLifetime = TimeSpan.FromMinutes(5) });
        var a = rig.Publish(main: Samples.MainLogging("release A"), folder: "a").Release.Info;
        var b = rig.Publish(main: Samples.MainLogging("release B"), folder: "b").Release.Info;
        var c = rig.Publish(main: Samples.MainLogging("release C"), folder: "c").Release.Info;

        // Game.Core never changed: it has no patch and no entry.
        using (var answer = await AskAsync(rig))
        {
            Assert.Equal(
                ["serverVersion", "manifest", "url", "wss", "resVersion", "platform", "isAuditing", "asmCore", "asmMain", "asmMetas", "asmPatches"],
                answer.RootElement.EnumerateObject().Select(p => p.Name));
            var patches = answer.RootElement.GetProperty("asmPatches");
            // A package without a patch is left out altogether rather than listed with an empty
            // array.
            Assert.Equal(["Game.Main"], patches.EnumerateObject().Select(p => p.Name));
            // Both sides are sorted because the order of the bases in the answer is not part of
            // what is checked.
            Assert.Equal(new[] { a.AsmMain, b.AsmMain }.Order(StringComparer.Ordinal), patches.GetProperty("Game.Main").EnumerateArray().Select(h => h.GetString()!).Order(StringComparer.Ordinal));
        }

        // Back on B: the patch from B to C is of no use to it; the one from A to B is, from the cache as from the database.
        rig.Backend.Releases.Rollback(1, "1.2.0");
        // The first round has to show the rollback although the answer for C was asked for before;
        // the second repeats the query so that the cache can answer it.
        for (var ask = 0; ask < 2; ask++)
        {
            using var answer = await AskAsync(rig);
            Assert.Equal(b.AsmMain, answer.RootElement.GetProperty("asmMain").GetString());
            Assert.Equal([a.AsmMain], answer.RootElement.GetProperty("asmPatches").GetProperty("Game.Main").EnumerateArray().Select(h => h.GetString()));
        }

        // Without at least one hit the loop above would have compared two database reads and shown
        // nothing about cached answers.
        Assert.True(rig.Backend.VersionCache.Hits >= 1);
        // The same list is checked on the lookup itself, beneath the JSON: with B current, only A
        // remains as a base.
        var lookup = rig.Backend.VersionCache.Lookup(1, "1.2.0");
        Assert.Equal([a.AsmMain], lookup.PatchesFor(lookup.Release!)!["Game.Main"]);
        Assert.Equal(c.AsmCore, a.AsmCore);
    }

    [Fact]
    public async Task A_published_patch_is_served_as_an_immutable_file_with_ranges()
    {
        await using var rig = await BackendRig.StartAsync();
        var a = rig.Publish(main: Samples.MainLogging("release A"), folder: "a");
        var b = rig.Publish(main: Samples.MainLogging("release B"), folder: "b");
        // One earlier version and one changed package make exactly one patch; a second would mean
        // the unchanged core got one too.
        var patch = Assert.Single(b.Patches);
        var path = $"/assemblies/{patch.ContentFileName}";
        var bytes = File.ReadAllBytes(Path.Combine(rig.Backend.Folder.AssembliesFolder, patch.ContentFileName));

        using var answer = await rig.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(bytes, await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal("public, max-age=31536000, immutable", answer.Headers.CacheControl?.ToString());
        // The tag joins base and target hash, so it names this one patch. Its content never
        // changes under that name, which is what allows the year-long immutable caching above.
        Assert.Equal($"\"{a.Main.Hash}_{b.Main.Hash}\"", answer.Headers.ETag?.Tag);

        using var rest = new HttpRequestMessage(HttpMethod.Get, path);
        // An open-ended range: everything from byte 10 on, as a client resuming a broken download
        // would ask.
        rest.Headers.Range = new RangeHeaderValue(10, null);
        // If-Range makes the range depend on the tag: when it still matches, the rest comes as
        // 206; otherwise the server would send the whole file with 200.
        rest.Headers.IfRange = new RangeConditionHeaderValue(answer.Headers.ETag!);
        using var partial = await rig.Client.SendAsync(rest);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(bytes[10..], await partial.Content.ReadAsByteArrayAsync());

        // A well-formed name that was never published, and one between the same versions the other way round.
        using var unknown = await rig.Client.GetAsync($"/assemblies/asm_Game.Main_{new string('0', 64)}_{b.Main.Hash}.patch");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // Patches work in one direction only, so swapping the hashes names a file that was never
        // made.
        using var reversed = await rig.Client.GetAsync($"/assemblies/asm_Game.Main_{b.Main.Hash}_{a.Main.Hash}.patch");
        Assert.Equal(HttpStatusCode.NotFound, reversed.StatusCode);
    }

    /// <summary>
    /// Asks for the slot the rig publishes to, build type 1 and version 1.2.0. The caller owns the
    /// returned document and has to dispose it.
    /// </summary>
    private static async Task<JsonDocument> AskAsync(BackendRig rig)
    {
        using var form = new FormUrlEncodedContent([new("buildType", "1"), new("gameVersion", "1.2.0"), new("isPre", "0")]);
        using var answer = await rig.Client.PostAsync(VersionPath, form);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
    }
}
