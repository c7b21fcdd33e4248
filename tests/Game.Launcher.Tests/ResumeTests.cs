/*
 * Drives the launcher against a fake backend whose Game.Core download is cut off, damaged, or too
 * large once unpacked, then checks the files on disk and the requests made. A resume test
 * publishes and announces a package, puts a `.partial` file with its `.id` identity in the data
 * directory or lets a killed child process leave one, and only then boots a run. ServeRanges takes
 * over the package's address and returns a list that fills as requests come in, so it is read
 * after the run. The bomb tests assert refusal instead, in process for the message and in a child
 * process for peak memory.
 */
using Ember.Logging;
using Launchpad.TestSupport;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Game.Launcher.Tests;

/// <summary>A cut-off download resumes with a range; every way a resume can go wrong ends with a good file or a clear failure.</summary>
public sealed class ResumeTests
{
    /// <summary>
    /// The inner double quotes belong to the value, since EntityTagHeaderValue accepts only a
    /// quoted tag. The same text is written into the partial's identity, so the two can be
    /// compared.
    /// </summary>
    private const string Validator = "\"v1\"";

    /// <summary>
    /// Only wrong bytes cost a second request: length and validator both fit, so the server sends
    /// just the rest, and the damage shows only once the whole file is checked. In the other rows
    /// the first response brings either the missing rest or the whole file.
    /// </summary>
    public static TheoryData<string, int> Resumes => new()
    {
        // case, requests made: a second one starts again from zero
        { "resumed", 1 },
        { "server ignores the range", 1 },
        { "changed validator", 1 },
        { "wrong bytes in the partial", 2 },
        { "truncated partial", 1 },
        { "server answers for another validator", 1 },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public async Task A_partial_download_ends_as_the_same_file_as_a_whole_one(string fault, int requests)
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Random bytes hardly compress, so the package stays near 200,000 bytes or more and a cut
        // at two fifths leaves plenty on both sides.
        var whole = Package(GameCodeBuilder.Core, trailer: 200_000);
        world.PublishCore(whole);
        world.Announce();
        // Must follow PublishCore, because the route's path is built from world.CoreHash at the
        // moment of the call.
        var ranges = ServeRanges(world, whole, honourRange: fault != "server ignores the range", validator: fault == "server answers for another validator" ? "\"other\"" : Validator);

        var cached = $"{world.Data}/Game.Core_{world.CoreHash}.bytes";
        var partial = cached + ".partial";
        Directory.CreateDirectory(world.Data);
        // With a whole of 250,000 bytes the cut is 100,000. The truncated case writes only 50,000
        // of those and therefore expects `bytes=50000-`.
        var cut = whole.Length * 2 / 5;
        var bytes = whole[..cut];
        if (fault == "wrong bytes in the partial")
        {
            // The range slice above made a copy, so flipping this bit leaves `whole` intact for
            // serving and comparing. The length does not change, which keeps the damage invisible
            // to a size check.
            bytes[cut / 2] ^= 0x40;
        }

        File.WriteAllBytes(partial, fault == "truncated partial" ? bytes[..(cut / 2)] : bytes);
        // The identity records the length of the whole file, not of the piece on disk. For the
        // changed validator it holds v0 while the server answers with v1.
        new PartialIdentity(world.CoreHash, fault == "changed validator" ? "\"v0\"" : Validator, whole.Length).Write(partial);

        using var run = world.NewRun().Boot();
        run.RunUntilStarted();

        // Holds for the damaged partial too: starting again is logged as information, not as an
        // error.
        Assert.Empty(run.Errors);
        Assert.Equal(whole, File.ReadAllBytes(cached));
        Assert.False(File.Exists(partial));
        Assert.False(File.Exists(partial + ".id"));
        // The range starts at the length found on disk. Even with a changed validator the launcher
        // still asks from the cut, and the mismatch is settled by the answer.
        var expectedRange = fault == "truncated partial" ? $"bytes={cut / 2}-" : $"bytes={cut}-";
        Assert.Equal(expectedRange, ranges[0]);
        Assert.Equal(requests, ranges.Count);
        if (requests == 2)
        {
            // An empty entry means the request had no Range header, so the second attempt really
            // asked for the whole file.
            Assert.Equal("", ranges[1]);
            Assert.Contains(run.Infos, i => i.Contains("starts again from zero", StringComparison.Ordinal));
        }

        FaultTableTests.AssertNothingBadLeft(world);
    }

    /// <summary>
    /// Shows that a resume works across processes: a child launcher is killed once half the package
    /// is on disk, and a fresh run in this process continues from what it left.
    /// </summary>
    [Fact]
    public async Task A_start_killed_in_the_middle_of_a_download_resumes_where_it_was_cut_off()
    {
        await using var world = await LauncherWorld.CreateAsync();
        var whole = Package(GameCodeBuilder.Core, trailer: 2_000_000);
        world.PublishCore(whole);
        world.Announce();
        var half = whole.Length / 2;
        var path = $"{FakeBackend.AssembliesPath}asm_Game.Core_{world.CoreHash}.bytes";
        world.Server.Route(path, async context =>
        {
            // Half of it, then silence until the client is gone.
            context.Response.ContentLength = whole.Length;
            // This is the tag ServeRanges sends after the restart, so both answers describe the
            // same version of the file.
            context.Response.Headers.ETag = Validator;
            await context.Response.Body.WriteAsync(whole.AsMemory(0, half));
            await context.Response.Body.FlushAsync();
            // The delay ends only by cancellation when the client disconnects. The empty
            // continuation absorbs that cancelled task, so the handler finishes without throwing.
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
        });

        var partial = $"{world.Data}/Game.Core_{world.CoreHash}.bytes.partial";
        // FileSystemWatcher throws when its directory does not exist, so the directory is made
        // before the child would need it.
        Directory.CreateDirectory(world.Data);
        // Without this option the test could continue on the watcher's own callback thread, and
        // dispose the watcher from inside its event.
        var halfIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (var watcher = new FileSystemWatcher(world.Data, "*.partial") { NotifyFilter = NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.LastWrite })
        {
            // Runs for every event, possibly several times after the half is reached, hence
            // TrySetResult, which tolerates repeats where SetResult would throw.
            void Check()
            {
                if (File.Exists(partial) && new FileInfo(partial).Length >= half)
                {
                    halfIn.TrySetResult();
                }
            }

            watcher.Changed += (_, _) => Check();
            watcher.Created += (_, _) => Check();
            // Switched on before the child starts, so the creation of the partial cannot slip by
            // unseen.
            watcher.EnableRaisingEvents = true;
            var output = new List<string>();
            using var child = ChildLauncher.Start(world, output);
            // A child that never gets this far fails the test after a minute with a timeout rather
            // than hanging it.
            await halfIn.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await ChildLauncher.KillAsync(child);
        }

        // Exactly half, because the route never sent more; the bytes received before the kill were
        // all on disk.
        Assert.Equal(half, new FileInfo(partial).Length);
        Assert.DoesNotContain(world.SandboxFiles(), n => n.StartsWith("Game.Core", StringComparison.Ordinal));
        // Takes the place of the stalling route at the same path, so the next run gets real range
        // answers.
        var ranges = ServeRanges(world, whole, honourRange: true, Validator);
        using (var next = world.NewRun().Boot())
        {
            next.RunUntilStarted();
            Assert.Contains($"[LoadAssemblyAsync] Resuming Game.Core_{world.CoreHash}.bytes.partial at {half} bytes.", next.Infos);
            Assert.True(next.Launcher.Update.ReceivedBytes >= whole.Length);
        }

        // One entry proves that the rest came in a single request and nothing was fetched from
        // zero.
        Assert.Equal([$"bytes={half}-"], ranges);
        Assert.Equal(whole, File.ReadAllBytes($"{world.Data}/Game.Core_{world.CoreHash}.bytes"));
        FaultTableTests.AssertNothingBadLeft(world);
    }

    /// <summary>
    /// Both partials hold the same three bytes and have an identity beside them. What separates
    /// them is the hash: the version answer names world.MainHash but not the sixty-four letters a.
    /// </summary>
    [Fact]
    public async Task A_partial_of_a_hash_the_answer_no_longer_names_is_swept_and_one_it_names_is_kept()
    {
        await using var world = await LauncherWorld.CreateAsync();
        Directory.CreateDirectory(world.Data);
        var old = Path.Combine(world.Data, $"Game.Core_{new string('a', 64)}.bytes.partial");
        var current = Path.Combine(world.Data, $"Game.Main_{world.MainHash}.bytes.partial");
        File.WriteAllBytes(old, [1, 2, 3]);
        new PartialIdentity(new string('a', 64), Validator, 10).Write(old);
        File.WriteAllBytes(current, [1, 2, 3]);
        new PartialIdentity(world.MainHash, Validator, -1).Write(current);

        // The fake backend ignores ranges, so the kept partial starts over and the whole comes.
        using var run = world.NewRun().Boot();
        run.RunUntilStarted();
        Assert.False(File.Exists(old));
        Assert.False(File.Exists(old + ".id"));
        Assert.Contains(run.Infos, i => i.StartsWith($"[GameLauncher] Removed {Path.GetFileName(old)}", StringComparison.Ordinal));
        Assert.Contains($"[LoadAssemblyAsync] Resuming {Path.GetFileName(current)} at 3 bytes.", run.Infos);
        FaultTableTests.AssertNothingBadLeft(world);
    }

    /// <summary>
    /// The first word selects how the test sets the options, the second is the setting the refusal
    /// must name, so a refusal for the other bound fails the row.
    /// </summary>
    public static TheoryData<string, string> Bombs => new()
    {
        { "size", "LauncherMaxUnpackedBytes" },
        { "ratio", "LauncherMaxExpansionRatio" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public async Task A_package_that_unpacks_past_a_bound_is_refused_once_shown_and_not_downloaded_again(string bound, string setting)
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.PublishCore(Package(GameCodeBuilder.Core, trailer: 8 * 1024 * 1024, zeros: true));
        world.Announce();
        // Both starts share one world, whose request list keeps growing. A single Game.Core
        // request after the second start shows that the refusal was remembered and the package not
        // fetched again.
        foreach (var attempt in new[] { 1, 2 })
        {
            using var run = world.NewRun();
            if (bound == "size")
            {
                // The 8 MiB trailer exceeds this 4 MiB bound. The ratio row leaves the options
                // alone and relies on how far zeros shrink when packed.
                run.Launcher.Options = run.Launcher.Options with { MaxUnpackedBytes = 4 * 1024 * 1024 };
            }

            var failure = FaultTableTests.RunUntilFailed(run, FaultStep.GameCore);
            Assert.StartsWith("The package Game.Core is refused: it would unpack to at least", failure.Cause, StringComparison.Ordinal);
            Assert.Contains(setting, failure.Cause, StringComparison.Ordinal);
            Assert.Single(run.Errors);
            Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Single(world.Server.PackageRequests, r => r.Path.Contains("Game.Core", StringComparison.Ordinal));
        }

        Assert.DoesNotContain(world.SandboxFiles(), n => n.StartsWith("Game.Core", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_bomb_keeps_the_resident_memory_of_a_normal_start()
    {
        // The file exists on Linux only; elsewhere the test returns early and counts as passed
        // without measuring.
        if (!File.Exists("/proc/self/status"))
        {
            return;
        }

        await using var world = await LauncherWorld.CreateAsync();
        world.Announce();
        // Measured before the bomb is published, while the world still serves its ordinary
        // package.
        var normal = await PeakOfChildAsync(world, "child: started");

        // 1.5 GiB of zeros in 1 MiB chunks, about 6 MB packed: far past both bounds, well under the download bound.
        var zeros = ContainerBuilder.Block(new byte[1024 * 1024]);
        // The product is 1,610,612,736, which still fits an int, whose maximum is 2,147,483,647.
        var bomb = new ContainerBuilder().SizePrefix(1536 * 1024 * 1024);
        for (var i = 0; i < 1536; i++)
        {
            bomb.Chunk(1, 1024 * 1024, zeros);
        }

        world.PublishCore(bomb.ToArray());
        world.Announce();
        var refused = await PeakOfChildAsync(world, "child: failed at Package: The package Game.Core is refused");

        // Before the bounds such a start held 4 GB; a refused one holds little more than its download.
        Assert.True(refused < normal * 1.2, $"peak resident {refused} kB refused against {normal} kB for a normal start");
    }

    /// <summary>
    /// Runs one child to its end and reads the peak it printed. A missing outcome line fails with
    /// the last five lines of output as the message, and Single throws unless exactly one peak line
    /// exists. From a line beginning `child: peak 81234 ` it returns 81234.
    /// </summary>
    private static async Task<long> PeakOfChildAsync(LauncherWorld world, string outcome)
    {
        var output = new List<string>();
        using (var child = ChildLauncher.Start(world, output))
        {
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }

        // The list was handed over to be filled with the child's output, so it is read under a
        // lock on the list itself.
        lock (output)
        {
            Assert.True(output.Any(l => l.StartsWith(outcome, StringComparison.Ordinal)), string.Join("\n", output.TakeLast(5)));
            var peak = output.Single(l => l.StartsWith("child: peak ", StringComparison.Ordinal));
            return long.Parse(peak["child: peak ".Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    // Random bytes, so the container is as large as the trailer; zeros only for the bombs.
    private static byte[] Package(CompiledAssembly assembly, int trailer, bool zeros = false)
    {
        var bytes = new byte[trailer];
        if (!zeros)
        {
            // Seeding with the length makes the bytes repeatable: equal lengths give equal
            // trailers from run to run.
            new Random(trailer).NextBytes(bytes);
        }

        return TestPackages.Pack(TestPackages.CodePackagePayload(assembly.Image, assembly.Symbols, bytes));
    }

    /// <summary>Serves Game.Core with ASP.NET's own range handling (or none); the list gets each request's Range header, "" for none.</summary>
    private static List<string> ServeRanges(LauncherWorld world, byte[] whole, bool honourRange, string validator)
    {
        var ranges = new List<string>();
        var path = $"{FakeBackend.AssembliesPath}asm_Game.Core_{world.CoreHash}.bytes";
        world.Server.Route(path, async context =>
        {
            // Handlers run on server threads, so additions are serialised on the list.
            lock (ranges)
            {
                ranges.Add(context.Request.Headers.Range.ToString());
            }

            if (!honourRange)
            {
                // Removed only after it was recorded, so the test still sees what was asked while
                // ASP.NET answers with the whole file.
                context.Request.Headers.Remove("Range");
            }

            // With an entity tag given, ASP.NET honours a range only if a tag sent in If-Range
            // matches it; otherwise the whole file goes out with status 200.
            await Results.File(whole, "application/octet-stream", entityTag: new EntityTagHeaderValue(validator), enableRangeProcessing: true).ExecuteAsync(context);
        });
        return ranges;
    }
}
