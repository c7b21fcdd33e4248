/*
 * Drives the publish, releases and rollback commands through Cli against a data folder in a
 * temporary sandbox, then reads the outcome back with ReleaseStore and from the package files on
 * disk. GameFiles supplies the two assemblies, the metadata bundle and the argument list; Data is
 * the folder that the commands and the store share, so a test sees through the store what a
 * command wrote. The last test calls ReleaseStore.Add directly instead. xUnit builds a new
 * instance for every test, so release ids start at 1 in each of them.
 */
using Launchpad.Containers;
using Launchpad.Publishing;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>publish, releases and rollback against a real data folder with a real SQLite file.</summary>
public sealed class PublishingTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("publish-");

    public void Dispose() => _sandbox.Dispose();

    private string Data => _sandbox.PathOf("data");

    [Fact]
    public void Publish_copies_both_packages_and_registers_the_ten_keys()
    {
        var files = new GameFiles(_sandbox, "build");

        var result = Cli.Ok(files.PublishArgs(Data, more: ["--url", "https://game.example/api", "--res-version", "12", "--platform", "3", "--auditing"]));

        var release = Assert.Single(new ReleaseStore(new BackendFolder(Data)).List());
        Assert.Equal((1L, 1, "1.2.0", ReleaseStatus.Current), (release.Id, release.BuildType, release.AppVersion, release.Status));
        var info = release.Info;
        Assert.Equal(("0.0.0", "", "https://game.example/api", "", 12, 3, true), (info.ServerVersion, info.Manifest, info.Url, info.Wss, info.ResVersion, info.Platform, info.IsAuditing));
        // The arguments carry no --metadata, so the bundle comes from the --app folder. Comparing
        // with files.Metadata works because GameFiles writes the same bundle bytes to both places.
        Assert.Equal(Packager.Hash(File.ReadAllBytes(files.Metadata)), info.AsmMetas);

        var assemblies = Path.Combine(Data, "content", "assemblies");
        Assert.Equal([$"asm_Game.Core_{info.AsmCore}.bytes", $"asm_Game.Main_{info.AsmMain}.bytes"], TempSandbox.FileNames(assemblies));
        // The hash in a package's name is that of the packed container, not of the DLL inside it,
        // so it can be recomputed from the file alone.
        foreach (var (name, hash) in new[] { ("Game.Core", info.AsmCore), ("Game.Main", info.AsmMain) })
        {
            var container = File.ReadAllBytes(Path.Combine(assemblies, $"asm_{name}_{hash}.bytes"));
            Assert.Equal(hash, Packager.Hash(container));
            Assert.NotEmpty(ContainerReader.Unpack(container));
        }

        Assert.Contains("release 1: build type 1, version 1.2.0, now current", result.Output, StringComparison.Ordinal);
        Assert.Contains($"Game.Main: new {info.AsmMain[..12]}", result.Output, StringComparison.Ordinal);
        // Publishing the same files a second time must print the full hash of the first run, so
        // this line also requires packing to give the same bytes for the same input. Without
        // --verbose only the first 12 characters are printed.
        Assert.Contains($"asmMain:       {info.AsmMain}", Cli.Ok([.. files.PublishArgs(Data), "--verbose"]).Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Releases_lists_newest_first_and_rollback_makes_the_previous_one_current_again()
    {
        var a = new GameFiles(_sandbox, "a");
        var b = new GameFiles(_sandbox, "b", Samples.MainLogging("release B"));
        // Ids follow the order of publishing: 1 and 3 fall in the slot of build type 1 and version
        // 1.2.0, while 2 has the slot of version "*" to itself.
        Cli.Ok(a.PublishArgs(Data));
        Cli.Ok(a.PublishArgs(Data, appVersion: "*"));
        Cli.Ok(b.PublishArgs(Data));
        var store = new ReleaseStore(new BackendFolder(Data));
        Assert.Equal(3, store.FindCurrent(1, "1.2.0")!.Id);
        // No release names version 9.9.9, so the lookup falls back to the "*" release of the same
        // build type. Build type 2 has neither, which gives null.
        Assert.Equal(2, store.FindCurrent(1, "9.9.9")!.Id);
        Assert.Null(store.FindCurrent(2, "1.2.0"));

        var listed = Cli.Ok("releases", "--data", Data).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Element 0 is the heading line, so the releases start at index 1. The columns matched are
        // id, status, build type and version.
        Assert.Matches(@"^ +3  current +1  1\.2\.0 ", listed[1]);
        Assert.Matches(@"^ +2  current +1  \* ", listed[2]);
        Assert.Matches(@"^ +1  superseded +1  1\.2\.0 ", listed[3]);

        var rolledBack = Cli.Ok("rollback", "--data", Data, "--build-type", "1", "--app-version", "1.2.0");
        Assert.Contains("release 1 is current for build type 1, version 1.2.0", rolledBack.Output, StringComparison.Ordinal);
        Assert.Equal(1, store.FindCurrent(1, "1.2.0")!.Id);
        // Rollback marks 3 as rolled back and turns 1 from superseded to current. Release 2 keeps
        // its status because it belongs to another slot.
        Assert.Equal(
            [(3L, ReleaseStatus.RolledBack), (2L, ReleaseStatus.Current), (1L, ReleaseStatus.Current)],
            store.List().Select(r => (r.Id, r.Status)));

        // The only release left in the slot stays: there is nothing before it.
        Cli.Run("rollback", "--data", Data, "--build-type", "1", "--app-version", "1.2.0")
            .AssertFails(1, "Release 1 is the only release of build type 1, version 1.2.0 that is not rolled back; there is none to go back to (activate makes a rolled-back one current again). Nothing changed.");
        Cli.Run("rollback", "--data", Data, "--build-type", "7", "--app-version", "*").AssertFails(1, "No release of build type 7, version * to roll back.");
        Assert.Equal(1, store.FindCurrent(1, "1.2.0")!.Id);

        // A release published after a rollback is current, as any new release.
        Cli.Ok(b.PublishArgs(Data));
        // The new release gets id 4 although 3 was rolled back; ids are not handed out again.
        Assert.Equal(4, store.FindCurrent(1, "1.2.0")!.Id);
        Assert.Contains("--build-type", Cli.Ok("releases", "--help").Output, StringComparison.Ordinal);
        // Skip drops the heading and the version filter drops the "*" release 2, which leaves the
        // ids of the 1.2.0 slot, with the rolled-back 3 still listed.
        Assert.Equal(["4", "3", "1"], Cli.Ok("releases", "--data", Data, "--build-type", "1").Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Where(l => l.Contains("1.2.0", StringComparison.Ordinal)).Select(l => l.Trim().Split(' ')[0]));
    }

    [Fact]
    public void Publishing_to_another_content_folder_leaves_the_data_folder_without_packages()
    {
        var files = new GameFiles(_sandbox, "build");
        var cdn = _sandbox.PathOf("cdn");

        Cli.Ok(files.PublishArgs(Data, more: ["--content", cdn, "--high"]));

        // Only the packages move with --content; the release itself is still registered in the
        // data folder.
        var info = new ReleaseStore(new BackendFolder(Data)).FindCurrent(1, "1.2.0")!.Info;
        Assert.Equal([$"asm_Game.Core_{info.AsmCore}.bytes", $"asm_Game.Main_{info.AsmMain}.bytes"], TempSandbox.FileNames(Path.Combine(cdn, "assemblies")));
        Assert.Empty(TempSandbox.FileNames(Path.Combine(Data, "content", "assemblies")));
        Assert.All(ContainerReader.Inspect(File.ReadAllBytes(Path.Combine(cdn, "assemblies", $"asm_Game.Main_{info.AsmMain}.bytes"))).Chunks, c => Assert.True(c.IsHighCompression));
    }

    [Fact]
    public void Publish_refuses_swapped_assemblies_and_a_damaged_bundle_and_registers_nothing()
    {
        var files = new GameFiles(_sandbox, "build");
        // Naming the bundle with --metadata makes the later overwrites of files.Metadata reach the
        // command; the copy inside the application folder stays intact.
        var args = files.PublishArgs(Data, more: ["--metadata", files.Metadata]);
        var swapped = args.Select(a => a == files.Core ? files.Main : a == files.Main ? files.Core : a).ToArray();
        Cli.Run(swapped).AssertFails(1, "is the assembly Game.Main, not Game.Core");

        // The first 100 bytes keep the start of the container, so reading begins normally and then
        // runs out of data.
        File.WriteAllBytes(files.Metadata, File.ReadAllBytes(files.Metadata)[..100]);
        Cli.Run(args).AssertFails(1, "is damaged: Unexpected end of stream");

        // This container is well formed and unpacks, so the refusal has to come from the count:
        // nine one-byte images against eight known names.
        File.WriteAllBytes(files.Metadata, ContainerWriter.Write(
            new MetadataBundlePayload([.. Enumerable.Repeat(new byte[] { 1 }, 9)]).ToBytes()));
        Cli.Run(args).AssertFails(1, "holds 9 images, more than the 8 names the launcher knows");

        // One check at the end covers all three refusals, since a release registered by any of
        // them would still be listed.
        Assert.Empty(new ReleaseStore(new BackendFolder(Data)).List());
    }

    [Fact]
    public void The_store_refuses_slots_and_hashes_that_could_not_be_served()
    {
        // No publish command runs in this test, so it creates the data folder itself.
        var store = new ReleaseStore(new BackendFolder(Data).Create());
        var info = new ReleaseInfo { ServerVersion = "1", AsmCore = new string('a', 64), AsmMain = new string('b', 64), AsmMetas = new string('c', 64) };

        Assert.Throws<PublishingException>(() => store.Add(256, "1.0", info));
        Assert.Throws<PublishingException>(() => store.Add(1, "", info));
        // The hash becomes part of a package's file name, so path characters in it must be
        // refused. The next case shows that upper-case hex digits are refused too.
        Assert.Throws<PublishingException>(() => store.Add(1, "1.0", info with { AsmCore = "../../etc/passwd" }));
        Assert.Throws<PublishingException>(() => store.Add(1, "1.0", info with { AsmMain = new string('B', 64) }));
        // A version text full of SQL is accepted and must come back unchanged, as plain data. Id 1
        // also shows that the four refused calls before it left no release behind.
        Assert.Equal(1, store.Add(1, "1.0';DROP/**/TABLE/**/releases;--", info).Id);
        Assert.Equal("1.0';DROP/**/TABLE/**/releases;--", Assert.Single(store.List()).AppVersion);
    }
}
