using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Launchpad.Containers;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Storage;
using Launchpad.TestSupport;

namespace Launchpad.Patching.Benchmarks;

/// <summary>A series of releases published as the packer publishes them: what each update downloads with and without patches, and what the device then does with it.</summary>
/// <remarks>
/// The setup publishes the series into a fresh data folder (patches from up to three earlier versions, kept below half of
/// the package) and prints, per update, the bytes a device on the release before downloads as whole packages and as
/// patches, and those of a device that skipped one release. The timed rows are the device's work on the last update of
/// the series, on each path as the launcher does it: the whole package is hashed and unpacked; a patch is applied to the
/// cached base (which hashes what it makes; the base itself is not hashed) and the result unpacked.
/// </remarks>
[MemoryDiagnoser]
public class UpdateSeries
{
    private const string TitleScreen = "Game.Main/Screens/TitleScreen.cs";

    private byte[] _before = [];
    private string _beforeHash = "";
    private byte[] _after = [];
    private byte[] _patch = [];
    private readonly MemoryStream _input = new();
    private readonly MemoryStream _output = new();

    [Params("demo game", "large game")]
    public string Game { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var large = Game == "large game";
        using var sandbox = new TempSandbox("update-series-");
        var folder = new BackendFolder(sandbox.PathOf("data")).Create();
        var publisher = new Publisher(folder);
        var metadata = sandbox.PathOf("metadata.bytes");
        // The same bundle in every release, so never part of an update: an empty one will do.
        File.WriteAllBytes(metadata, TestPackages.Pack(TestPackages.MetadataBundlePayload([])));
        var game = DemoGameBuilder.FindGameFolder(AppContext.BaseDirectory);
        Dictionary<string, byte[]>? resources = null;
        if (large)
        {
            var resource = new byte[UpdatePair.LargeResourceLength];
            new Random(25).NextBytes(resource);
            resources = new Dictionary<string, byte[]> { ["Game.Core.Assets.bin"] = resource };
        }

        var releases = Releases(large).Select((release, index) =>
        {
            var (core, main) = DemoGameBuilder.Build(game, release.Edit, resources);
            var build = sandbox.Folder("release-" + index);
            core.WriteTo(build);
            main.WriteTo(build);
            var published = publisher.Publish(new PublishRequest
            {
                BuildType = 1,
                AppVersion = "1.2.0",
                CoreAssembly = Path.Combine(build, "Game.Core.dll"),
                MainAssembly = Path.Combine(build, "Game.Main.dll"),
                Metadata = metadata,
            });
            return (release.Label, Result: published);
        }).ToList();

        Console.WriteLine($"// {Game}: bytes downloaded per update (package, or patch from the version the device holds)");
        Console.WriteLine("// | update | packages changed | whole packages | with patches | share | having skipped one release: whole | with patches |");
        for (var i = 1; i < releases.Count; i++)
        {
            var now = releases[i].Result;
            var (whole, patched) = Download(releases[i - 1].Result, now);
            var skipped = i >= 2 ? Download(releases[i - 2].Result, now) : default;
            Console.WriteLine(
                $"// | {releases[i].Label} | {Changed(releases[i - 1].Result, now)} | {whole:N0} | {patched:N0} | {100.0 * patched / Math.Max(1, whole):F2} % | " +
                (i >= 2 ? $"{skipped.Whole:N0} | {skipped.Patched:N0} |" : "– | – |"));
        }

        // The timed update: the last one, of the package it changed.
        var (last, previous) = (releases[^1].Result, releases[^2].Result);
        var changed = large ? (last.Core, previous.Core) : (last.Main, previous.Main);
        _after = changed.Item1.Bytes;
        _before = changed.Item2.Bytes;
        _beforeHash = changed.Item2.Hash;
        var patch = last.Patches.Single(p => p.Package == changed.Item1.Name && p.FromHash == changed.Item2.Hash);
        _patch = File.ReadAllBytes(Path.Combine(folder.AssembliesFolder, patch.ContentFileName));
        if (PatchPath() != FullPath())
        {
            throw new InvalidOperationException("The two paths do not make the same payload.");
        }
    }

    [Benchmark(Baseline = true, Description = "whole package: hash the download, unpack")]
    public long FullPath()
    {
        if (SHA256.HashData(_after).Length == 0)
        {
            return -1;
        }

        return Unpack(_after);
    }

    [Benchmark(Description = "patch: apply to the cached base (hashes the result), unpack")]
    public long PatchPath()
    {
        // The base is named by the hash of its cache file, as the launcher names it: a damaged one fails the result's hash.
        byte[] container;
        using (var applier = new PatchApplier(_before, _after.Length, _beforeHash))
        {
            applier.Write(_patch);
            applier.Complete();
            container = applier.TakeTarget();
        }

        return Unpack(container);
    }

    private long Unpack(byte[] container)
    {
        _input.SetLength(0);
        _input.Write(container);
        _input.Position = 0;
        _output.SetLength(0);
        ContainerReader.Unpack(_input, _output);
        return _output.Position;
    }

    private static string Changed(PublishResult from, PublishResult to) =>
        string.Join(" + ", new[] { (to.Core, from.Core), (to.Main, from.Main) }.Where(p => p.Item1.Hash != p.Item2.Hash).Select(p => p.Item1.Name));

    // What a device on the set of `from` downloads to reach `to`: the changed packages whole, or their patches from it.
    private static (long Whole, long Patched) Download(PublishResult from, PublishResult to)
    {
        long whole = 0;
        long patched = 0;
        foreach (var (now, before) in new[] { (to.Core, from.Core), (to.Main, from.Main) })
        {
            if (now.Hash == before.Hash)
            {
                continue;
            }

            whole += now.Bytes.Length;
            patched += to.Patches.FirstOrDefault(p => p.Package == now.Name && p.FromHash == before.Hash)?.Length ?? now.Bytes.Length;
        }

        return (whole, patched);
    }

    // The releases of a studio's week: text changes in Game.Main, then changes of Game.Core's code (which the large game's
    // 100 MB resource sits beside), one of which grows the code, so that everything after it in the assembly moves.
    private static (string Label, Func<string, string, string>? Edit)[] Releases(bool large)
    {
        var title = (string text) => UpdatePair.Edit(TitleScreen, "\"STAR CATCH\"", $"\"{text}\"");
        var options = UpdatePair.TwoMoreOptions();
        return large
            ?
            [
                ("release 1", null),
                ("Game.Core: lives 3 -> 4", UpdatePair.Lives(4)),
                ("Game.Core: lives 4 -> 5", UpdatePair.Lives(5)),
                ("Game.Core: two options added (the resource moves)", Both(UpdatePair.Lives(5), options)),
                ("Game.Core: lives 5 -> 6", Both(UpdatePair.Lives(6), options)),
            ]
            :
            [
                ("release 1", null),
                ("Game.Main: title text + \"!\"", title("STAR CATCH!")),
                ("Game.Main: title text + \"!!\"", title("STAR CATCH!!")),
                ("Game.Core: lives 3 -> 4", UpdatePair.Lives(4)),
                ("Game.Core: two options added", Both(UpdatePair.Lives(4), options)),
                ("Game.Main: title text + \"!!!\"", Both(Both(title("STAR CATCH!!!"), UpdatePair.Lives(4)), options)),
            ];
    }

    private static Func<string, string, string> Both(Func<string, string, string> first, Func<string, string, string> second) =>
        (path, source) => second(path, first(path, source));
}
