/*
 * Publishes three builds that differ only in one logged line through the command line, then checks
 * which patches the release store and the content folder hold. Each test works in its own
 * temporary sandbox, and the publishes within a test share one data folder, so a later publish
 * finds the earlier versions there as patch bases. The order of publishing therefore matters: the
 * last build is the target, the ones before it are the bases. Results are read back through a
 * newly opened store, through the files on disk and through the listing command, which have to
 * agree.
 */
using Launchpad.Patching;
using Launchpad.Publishing;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>Patches written at publish: from the slot's last versions of a package to the new one, beside the packages.</summary>
public sealed class PatchPublishingTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("patch-publish-");

    public void Dispose() => _sandbox.Dispose();

    private string Data => _sandbox.PathOf("data");

    /// <summary>
    /// The tests read, delete and damage package files here directly, so this path has to match the
    /// place where publishing puts them.
    /// </summary>
    private string Assemblies => Path.Combine(Data, "content", "assemblies");

    [Fact]
    public void A_changed_package_gets_a_patch_from_each_earlier_version_that_makes_it_exactly()
    {
        // The last letter of each line names the build's folder: "release A" goes to "A", so the
        // three builds do not overwrite each other in the shared sandbox.
        var versions = new[] { "release A", "release B", "release C" }.Select(line => new GameFiles(_sandbox, line[^1..], Samples.MainLogging(line))).ToList();
        foreach (var files in versions)
        {
            Cli.Ok(files.PublishArgs(Data));
        }

        var store = new ReleaseStore(new BackendFolder(Data));
        // The store lists the newest release first, so index 2 is the first build published and
        // index 0 the last.
        var (a, b, c) = (store.List()[2].Info, store.List()[1].Info, store.List()[0].Info);
        // Equal core hashes show that only Game.Main changed. That is why the total below is 3: A
        // to B, A to C and B to C, with nothing for the core package.
        Assert.Equal(a.AsmCore, c.AsmCore);
        var toC = store.ListPatches([c.AsmMain]);
        // Only the expected side is sorted here, so this also holds the store to listing patches
        // by base hash in ordinal order.
        Assert.Equal(
            new[] { a.AsmMain, b.AsmMain }.Order(StringComparer.Ordinal),
            toC.Select(p => p.FromHash));
        Assert.All(toC, patch => Assert.Equal(("Game.Main", c.AsmMain), (patch.Package, patch.ToHash)));
        Assert.Equal(3, store.ListPatches().Count);

        foreach (var patch in store.ListPatches())
        {
            // The file name carries package, base hash and target hash, so the record alone is
            // enough to find both the patch and its base.
            var bytes = File.ReadAllBytes(Path.Combine(Assemblies, $"asm_Game.Main_{patch.FromHash}_{patch.ToHash}.patch"));
            Assert.Equal(patch.Length, bytes.Length);
            var made = Patches.Apply(File.ReadAllBytes(Path.Combine(Assemblies, ContentNames.ContentFileName("Game.Main", patch.FromHash))), bytes, 1 << 20);
            // Hashing the rebuilt bytes proves the patch yields the exact target package, not
            // merely one of the right length.
            Assert.Equal(patch.ToHash, Packager.Hash(made));
        }

        var listed = Cli.Ok("releases", "--data", Data).Output;
        // The table shortens both hashes to 12 characters and right-aligns the length in 10, while
        // the file name keeps the full hashes.
        Assert.Contains($"  Game.Main   {a.AsmMain[..12]}  {c.AsmMain[..12]}  {toC.Single(p => p.FromHash == a.AsmMain).Length,10}  asm_Game.Main_{a.AsmMain}_{c.AsmMain}.patch", listed, StringComparison.Ordinal);
        Assert.Contains($"\"fromHash\": \"{b.AsmMain}\"", Cli.Ok("releases", "--data", Data, "--json").Output, StringComparison.Ordinal);
        Assert.True(ContentNames.TryParsePatchFileName($"asm_Game.Main_{a.AsmMain}_{c.AsmMain}.patch", out var name, out var from, out var to));
        Assert.Equal(("Game.Main", a.AsmMain, c.AsmMain), (name, from, to));
    }

    /// <summary>
    /// Each row gives a setting, the extra options of the third publish and the note its verbose
    /// output must contain; null means that no note is checked. The test also picks its preparation
    /// and its expected count from the setting's text, so rewording a row can change what is
    /// tested.
    /// </summary>
    public static TheoryData<string, string[], string?> Settings() => new()
    {
        { "patches from the newest version only", ["--patch-bases", "1"], null },
        { "no patches", ["--patch-bases", "0"], null },
        { "a share no patch is below", ["--patch-share", "0.0001"], "bytes not kept, not below 0 % of the package's" },
        { "the base package gone from the content folder", [], "no patch, its package cannot be read" },
        { "the base package damaged in the content folder", [], "no patch, its package in the content folder no longer has that hash" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_patch_is_kept_only_within_the_settings_and_from_a_base_that_is_whole(string setting, string[] options, string? note)
    {
        var versions = new[] { "release A", "release B", "release C" }.Select(line => new GameFiles(_sandbox, line[^1..], Samples.MainLogging(line))).ToList();
        // The first two publishes write no patches, so whatever is found at the end comes from the
        // third.
        Cli.Ok(versions[0].PublishArgs(Data, more: ["--patch-bases", "0"]));
        Cli.Ok(versions[1].PublishArgs(Data, more: ["--patch-bases", "0"]));
        // Taken before the third publish, so the list holds the packages of A and B only, and
        // deleting or damaging them leaves the new package alone.
        var bases = new ReleaseStore(new BackendFolder(Data)).List().Select(r => Path.Combine(Assemblies, ContentNames.ContentFileName("Game.Main", r.Info.AsmMain))).ToList();
        if (setting.Contains("gone", StringComparison.Ordinal))
        {
            bases.ForEach(File.Delete);
        }
        else if (setting.Contains("damaged", StringComparison.Ordinal))
        {
            // One extra byte leaves the file readable but changes its hash, which sets this case
            // apart from the missing file.
            bases.ForEach(path => File.AppendAllText(path, "x"));
        }

        var output = Cli.Ok([.. versions[2].PublishArgs(Data, more: options), "--verbose"]).Output;

        var patches = new ReleaseStore(new BackendFolder(Data)).ListPatches();
        // With one base allowed only B to C is written. In the other cases nothing is kept, yet
        // the publish itself still succeeds.
        Assert.Equal(setting == "patches from the newest version only" ? 1 : 0, patches.Count);
        // The records and the patch files on disk must match, so a rejected patch may leave
        // neither behind.
        Assert.Equal(patches.Select(p => p.ContentFileName), TempSandbox.FileNames(Assemblies).Where(f => f.EndsWith(".patch", StringComparison.Ordinal)));
        if (note is not null)
        {
            Assert.Contains(note, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Settings_out_of_range_are_refused_before_anything_is_written()
    {
        var files = new GameFiles(_sandbox, "a");

        Cli.Run(files.PublishArgs(Data, more: ["--patch-share", "2"])).AssertFails(1, "The patch share must be above 0 and at most 1, not 2.");
        Cli.Run(files.PublishArgs(Data, more: ["--patch-bases", "-1"])).AssertFails(1, "The number of patch bases must be 0 to 100, not -1.");

        // Both refused commands end with exit code 1, and the empty list shows that neither got as
        // far as recording a release.
        Assert.Empty(new ReleaseStore(new BackendFolder(Data)).List());
    }
}
