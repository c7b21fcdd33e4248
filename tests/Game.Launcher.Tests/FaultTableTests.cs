using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Ember.Web;
using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

/// <summary>
/// The fault table: each step of a start meets a server that misbehaves in one way. The player must see which step and
/// which package failed and why, the report must say the same, nothing bad may stay in the cache, and the next start
/// with the fault gone must reach the game with no cleanup by hand.
/// </summary>
public sealed class FaultTableTests
{
    /// <summary>Time-outs short enough for a test: stalls and crawls end in about a second, by the client's own clocks.</summary>
    internal static readonly WebLimits ShortLimits = new()
    {
        ConnectTimeout = TimeSpan.FromMilliseconds(300),
        IdleTimeout = TimeSpan.FromMilliseconds(300),
        Deadline = TimeSpan.FromMilliseconds(1200),
    };

    // Packages are small here; a bound above the metadata bundle and far below the oversized body.
    private const long PackageBound = 24L * 1024 * 1024;

    /// <summary>
    /// Each row holds a step, a fault and a fragment that both the cause shown and the report must
    /// contain. BitFlip and OtherBytes stand only with the packages, whose bytes are checked
    /// against a hash. The times follow ShortLimits: 300 ms idle reads as 0.3 s, the 1200 ms
    /// deadline as 1.2 s. The doubled backslashes expect control characters of the server's page as
    /// visible text. The version query has a bound of its own, 1048576 bytes, apart from
    /// PackageBound, which is 25165824.
    /// </summary>
    public static TheoryData<FaultStep, FaultKind, string> ServerFaults => new()
    {
        { FaultStep.VersionQuery, FaultKind.NotFound, "HTTP error 404 (Not Found)\nnot found: /prd/platform/version/getVersion" },
        { FaultStep.VersionQuery, FaultKind.ServerError, "HTTP error 500 (Internal Server Error)\n<html>\\r\\n\\u001B[31mupstream broke\\u001B[0m\\r\\n</html>" },
        { FaultStep.VersionQuery, FaultKind.Reset, "" },
        { FaultStep.VersionQuery, FaultKind.CloseMidBody, "Connection reset by peer" },
        { FaultStep.VersionQuery, FaultKind.Stall, "timed out: the body stopped for 0.3 s" },
        { FaultStep.VersionQuery, FaultKind.Trickle, "timed out: it did not finish within its deadline of 1.2 s" },
        { FaultStep.VersionQuery, FaultKind.Truncated, "" },
        { FaultStep.VersionQuery, FaultKind.Oversized, "is larger than 1048576 bytes, the most this request takes" },
        { FaultStep.GameCore, FaultKind.NotFound, "failed: HTTP error 404 (Not Found)\nnot found: /assemblies/asm_Game.Core_" },
        { FaultStep.GameCore, FaultKind.ServerError, "failed: HTTP error 500 (Internal Server Error)\n<html>\\r\\n\\u001B[31mupstream broke" },
        { FaultStep.GameCore, FaultKind.Reset, "" },
        { FaultStep.GameCore, FaultKind.CloseMidBody, "Connection reset by peer" },
        { FaultStep.GameCore, FaultKind.Stall, "timed out: the body stopped for 0.3 s" },
        { FaultStep.GameCore, FaultKind.Trickle, "timed out: it did not finish within its deadline of 1.2 s" },
        { FaultStep.GameCore, FaultKind.Truncated, "does not match its hash" },
        { FaultStep.GameCore, FaultKind.BitFlip, "does not match its hash" },
        { FaultStep.GameCore, FaultKind.OtherBytes, "does not match its hash" },
        { FaultStep.GameCore, FaultKind.Oversized, $"is larger than {PackageBound} bytes, the most this request takes" },
        { FaultStep.GameMain, FaultKind.NotFound, "failed: HTTP error 404 (Not Found)\nnot found: /assemblies/asm_Game.Main_" },
        { FaultStep.GameMain, FaultKind.ServerError, "failed: HTTP error 500 (Internal Server Error)" },
        { FaultStep.GameMain, FaultKind.Reset, "" },
        { FaultStep.GameMain, FaultKind.CloseMidBody, "Connection reset by peer" },
        { FaultStep.GameMain, FaultKind.Stall, "timed out: the body stopped for 0.3 s" },
        { FaultStep.GameMain, FaultKind.Trickle, "timed out: it did not finish within its deadline of 1.2 s" },
        { FaultStep.GameMain, FaultKind.Truncated, "does not match its hash" },
        { FaultStep.GameMain, FaultKind.BitFlip, "does not match its hash" },
        { FaultStep.GameMain, FaultKind.OtherBytes, "does not match its hash" },
        { FaultStep.GameMain, FaultKind.Oversized, $"is larger than {PackageBound} bytes, the most this request takes" },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public async Task A_server_fault_fails_the_start_clearly_leaves_nothing_bad_and_the_next_start_recovers(FaultStep step, FaultKind kind, string cause)
    {
        await using var world = await LauncherWorld.CreateAsync();
        // The bytes handed over are a well-formed package of the other assembly, so where they are
        // served, the hash has to reject them and not the unpacking.
        world.Server.Inject(step, new Fault(kind, Bytes: Package(step == FaultStep.GameCore ? GameCodeBuilder.Main : GameCodeBuilder.Core)));
        using (var run = Start(world))
        {
            var failure = RunUntilFailed(run, step);
            // One hit exactly: a failed step is not tried again within the same start.
            Assert.Equal(1, world.Server.FaultHits(step));
            Assert.True(failure.Cause.Contains(cause, StringComparison.Ordinal), $"the cause shown is: {failure.Cause}");
            AssertReported(world, step, cause);
            Assert.DoesNotContain(run.Log.Entries, e => e.Text.StartsWith(GameCodeBuilder.StartedLine, StringComparison.Ordinal));
        }

        // This has to come before the recovery start, which may sweep leftovers and so hide them.
        AssertNothingBadLeft(world);
        world.Server.ClearFaults();
        AssertNextStartReachesTheGame(world);
    }

    public static TheoryData<string> RefusedServers => new() { "platform server", "content server" };

    [Theory]
    [MemberData(nameof(RefusedServers))]
    public async Task A_refused_connection_fails_the_start_clearly_and_the_next_start_recovers(string role)
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var refused = RefusedPort(out var address);
        using (var run = Start(world))
        {
            run.Launcher.Options = role == "platform server"
                ? run.Launcher.Options with { PlatformServer = address }
                : run.Launcher.Options with { ContentServer = address };
            run.Boot();
            var failure = RunUntilFailed(run, role == "platform server" ? FaultStep.VersionQuery : FaultStep.GameCore, boot: false);
            Assert.Contains("Connection refused", failure.Cause);
            AssertReported(world, role == "platform server" ? FaultStep.VersionQuery : FaultStep.GameCore, "Connection refused");
        }

        AssertNothingBadLeft(world);
        AssertNextStartReachesTheGame(world);
    }

    public static TheoryData<FaultKind> ReportFaults => new() { FaultKind.ServerError, FaultKind.Reset, FaultKind.Stall };

    [Theory]
    [MemberData(nameof(ReportFaults))]
    public async Task A_failing_report_never_hides_the_failure_it_reports_and_the_quit_follows_it(FaultKind kind)
    {
        await using var world = await LauncherWorld.CreateAsync();
        // The 503 is the failure to be reported; the injected fault strikes only the report about
        // it.
        world.Server.VersionStatus = 503;
        world.Server.Inject(FaultStep.ErrorReport, new Fault(kind));
        using (var run = Start(world))
        {
            run.Boot();
            RunPaced(run, () => run.Engine.App.QuitRequested, "the quit request");
            Assert.Equal(LaunchStep.VersionQuery, run.Launcher.Failure?.Step);
            Assert.Equal(1, world.Server.FaultHits(FaultStep.ErrorReport));
            // None in flight shows that the quit came after the report had ended, and not because
            // the grace time ran out with it still open.
            Assert.Equal(0, run.Launcher.ReportsInFlight);
            Assert.Contains(run.Errors, e => e.StartsWith("[getVersion] Exception: Ember.Web.WebRequestException: HTTP error 503", StringComparison.Ordinal));
        }

        world.Server.VersionStatus = 200;
        world.Server.ClearFaults();
        AssertNextStartReachesTheGame(world);
    }

    [Fact]
    public async Task A_report_that_gets_no_answer_holds_the_quit_a_few_seconds_of_engine_time_and_no_more()
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.Server.VersionStatus = 503;
        world.Server.HoldLogReports();
        // Made with NewRun and not with Start: under ShortLimits the held report would time out by
        // itself, and the quit would follow that instead of the grace time.
        using var run = world.NewRun().Boot();
        RunPaced(run, () => run.Errors.Count > 0, "the version query to fail");
        var failedAt = run.Engine.Clock.Time;

        // The bound of 60 s of engine time lets a launcher that never asks to quit fail the checks
        // below instead of looping for ever.
        while (!run.Engine.App.QuitRequested && run.Engine.Clock.Time - failedAt < 60)
        {
            run.Host.Advance(0.25);
            // The end of the wait resumes through the main-thread queue; let it arrive.
            run.Engine.Queue.WaitForWork(TimeSpan.FromMilliseconds(20));
        }

        Assert.True(run.Engine.App.QuitRequested);
        Assert.Equal(1, run.Launcher.ReportsInFlight);
        Assert.Single(world.Server.LogReports);
        // Time moves in steps of 0.25 s and the end of the wait arrives through the queue, so the
        // quit may be seen up to two steps late, or a little over one step early.
        Assert.InRange(run.Engine.Clock.Time - failedAt, GameLauncher.ReportGraceSeconds - 0.3, GameLauncher.ReportGraceSeconds + 0.5);
    }

    /// <summary>
    /// The 1048576 in the last row is the 1 MiB bound that the test sets for that case alone.
    /// </summary>
    public static TheoryData<string, string> BundleFaults => new()
    {
        { "missing", "does not exist" },
        { "truncated", "does not match its hash" },
        { "bit flip", "does not match its hash" },
        { "another package", "does not match its hash" },
        { "oversized", "more than the 1048576 this request takes" },
    };

    [Theory]
    [MemberData(nameof(BundleFaults))]
    public async Task A_damaged_packaged_bundle_fails_the_metadata_step_and_is_never_cached(string fault, string cause)
    {
        await using var world = await LauncherWorld.CreateAsync();
        var packaged = Path.Combine(world.Streaming, "metadata.bytes");
        var good = File.ReadAllBytes(packaged);
        var bad = fault switch
        {
            "missing" => null,
            "truncated" => good[..(good.Length / 2)],
            "bit flip" => Flip(good),
            "another package" => Package(GameCodeBuilder.Core),
            _ => new byte[2 * 1024 * 1024],
        };
        File.Delete(packaged);
        if (bad is not null)
        {
            File.WriteAllBytes(packaged, bad);
        }

        using (var run = Start(world))
        {
            if (fault == "oversized")
            {
                run.Launcher.Options = run.Launcher.Options with { MaxPackageBytes = 1024 * 1024 };
            }

            var failure = RunUntilFailed(run, step: null);
            Assert.Equal((LaunchStep.Metadata, "metadata bundle"), (failure.Step, failure.Package));
            Assert.Contains(cause, failure.Cause);
            Assert.Empty(world.Server.PackageRequests);
        }

        AssertNothingBadLeft(world);
        File.WriteAllBytes(packaged, good);
        AssertNextStartReachesTheGame(world);
    }

    [Fact]
    public async Task With_verification_off_a_download_that_does_not_unpack_is_never_cached()
    {
        await using var world = await LauncherWorld.CreateAsync();
        world.Server.Inject(FaultStep.GameCore, new Fault(FaultKind.Truncated));
        // In the table the same fault is caught by the hash. With verification off, only the
        // unpacking can notice the cut, so it has to happen before the file enters the cache.
        using (var run = Start(world, verify: false))
        {
            var failure = RunUntilFailed(run, FaultStep.GameCore);
            Assert.Contains("Unexpected end of stream", failure.Cause);
        }

        // The metadata bundle may rightly be cached by now, so only names of Game.Core are ruled
        // out.
        Assert.DoesNotContain(world.SandboxFiles(), n => n.StartsWith("Game.Core", StringComparison.Ordinal));
        AssertNothingBadLeft(world);
        world.Server.ClearFaults();
        AssertNextStartReachesTheGame(world);
    }

    /// <summary>One start with short time-outs and a package bound the oversized fault runs past.</summary>
    internal static LauncherRun Start(LauncherWorld world, bool verify = true)
    {
        var run = world.NewRun(verify: verify);
        run.Engine.Web.Limits = ShortLimits;
        run.Launcher.Options = run.Launcher.Options with { MaxPackageBytes = PackageBound };
        return run;
    }

    /// <summary>Boots (unless done already) and runs until the start has failed and its reports have ended.</summary>
    internal static LaunchFailure RunUntilFailed(LauncherRun run, FaultStep? step, bool boot = true)
    {
        // Callers that booted the run themselves pass false, as Boot also subscribes the
        // Unobserved list.
        if (boot)
        {
            run.Boot();
        }

        // A failure alone is not enough: callers go on to read the report, so it must have ended.
        // After a failed version query the quit follows the report, hence the extra condition for
        // that step.
        RunPaced(run, () => run.Launcher.Failure is not null && run.Launcher.ReportsInFlight == 0 && (step != FaultStep.VersionQuery || run.Engine.App.QuitRequested), "the start to fail");
        var failure = run.Launcher.Failure!;
        // A null step takes over the failure's own step and package, so the comparison below
        // cannot fail and the caller has to check them. The tag is still required to be the one of
        // the load sequence.
        var (expectedStep, package, tag) = step switch
        {
            FaultStep.VersionQuery => (LaunchStep.VersionQuery, (string?)null, "[getVersion] Exception: "),
            FaultStep.GameCore => (LaunchStep.Package, "Game.Core", "[LoadAssemblyAsync] Exception: "),
            FaultStep.GameMain => (LaunchStep.Package, "Game.Main", "[LoadAssemblyAsync] Exception: "),
            _ => (failure.Step, failure.Package, "[LoadAssemblyAsync] Exception: "),
        };
        Assert.Equal((expectedStep, package), (failure.Step, failure.Package));
        Assert.Contains(run.Errors, e => e.StartsWith(tag, StringComparison.Ordinal));
        // Only a failed version query may ask to quit; after a package or metadata failure the
        // application must stay open.
        Assert.Equal(step == FaultStep.VersionQuery, run.Engine.App.QuitRequested);
        return failure;
    }

    /// <summary>
    /// Runs frames of 1/60 s no faster than outside events allow, so engine time keeps pace with the network: a report
    /// waited for on the engine clock gets its real chance to arrive. Nothing sleeps; the wait is for posted work.
    /// </summary>
    internal static void RunPaced(LauncherRun run, Func<bool> done, string what)
    {
        // The limit is wall-clock time, because engine time moves only through the loop itself.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}; log:\n{string.Join("\n", run.Log.Entries.Select(e => e.ToString()))}");
            run.Host.Step();
            // Returns early when work is posted. With a silent network a frame of about 17 ms of
            // engine time costs up to 20 ms of real time, so grace times on the engine clock do
            // not run out ahead of the answer.
            run.Engine.Queue.WaitForWork(TimeSpan.FromMilliseconds(20));
        }
    }

    /// <summary>The report of the failed step reached the log service, whole enough to read, short enough to be taken.</summary>
    internal static void AssertReported(LauncherWorld world, FaultStep step, string cause)
    {
        var tag = step == FaultStep.VersionQuery ? "[getVersion] Exception: " : "[LoadAssemblyAsync] Exception: ";
        // Other reports may have arrived as well, but exactly one may carry this step's tag.
        var report = Assert.Single(world.Server.LogReports, r => r.Query["message"].StartsWith(tag, StringComparison.Ordinal));
        Assert.Contains(cause, report.Query["message"]);
        // The escape character of a server's error page must not travel raw; the table expects it
        // as visible text.
        Assert.DoesNotContain('\u001b', report.Query["message"]);
        // The length is taken after percent-encoding, where one Chinese character fills nine
        // places, so a message can be much shorter than its address.
        Assert.InRange(report.PathAndQuery.Length, 1, 8000);
    }

    /// <summary>Every cache file holds the bytes its hash names, and no temporary file is left.</summary>
    internal static void AssertNothingBadLeft(LauncherWorld world)
    {
        foreach (var name in TempSandbox.FileNames(world.Data))
        {
            Assert.False(name.EndsWith(".tmp", StringComparison.Ordinal), $"{name} was left behind");
            if (name.EndsWith(".bytes", StringComparison.Ordinal))
            {
                // For Game.Core_ab12.bytes the stem is Game.Core_ab12, and the cut after the last
                // underscore gives ab12. The index comes from the full name but fits the stem,
                // which is its beginning. Without an underscore the index is -1, the whole stem is
                // taken, and the comparison fails.
                var hash = Path.GetFileNameWithoutExtension(name)[(name.LastIndexOf('_') + 1)..];
                // The hash covers the file as stored, still packed, and is compared in lower-case
                // hex.
                Assert.Equal(hash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(world.Data, name)))));
            }
        }
    }

    /// <summary>
    /// Callers must lift the fault first. The run has default limits and verification on, whatever
    /// the failed one used. The exact file list also demands that a superseded package is gone, as
    /// after the Game.Main update in the read-only test.
    /// </summary>
    internal static void AssertNextStartReachesTheGame(LauncherWorld world)
    {
        using var next = world.NewRun().Boot();
        next.RunUntilStarted();
        Assert.Empty(next.Errors);
        Assert.True(next.Launcher.GameStarted);
        Assert.Equal(
            [$"Game.Core_{world.CoreHash}.bytes", $"Game.Main_{world.MainHash}.bytes", $"metas_{world.MetasHash}.bytes"],
            world.SandboxFiles());
    }

    /// <summary>A loopback port that refuses connections for as long as the returned socket lives: bound, never listening.</summary>
    internal static Socket RefusedPort(out string address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which can be read from LocalEndPoint only after
        // the bind.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        address = $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}";
        return socket;
    }

    private static byte[] Package(CompiledAssembly assembly) => TestPackages.Pack(TestPackages.CodePackagePayload(assembly.Image, assembly.Symbols));

    /// <summary>
    /// Changes one bit in the middle, so 0x41 would become 0x51, and keeps the length. It works on
    /// a copy because the caller later writes the good bytes back; the input must not be empty.
    /// </summary>
    private static byte[] Flip(byte[] bytes)
    {
        var flipped = bytes.ToArray();
        flipped[flipped.Length / 2] ^= 0x10;
        return flipped;
    }
}
