using System.Reflection;
using Ember.Logging;
using Launchpad.TestSupport;

namespace Game.Launcher.Tests;

public sealed class BootTests
{
    [Fact]
    public async Task A_device_start_prepares_the_device_and_the_launcher_goes_five_seconds_after_the_game_starts()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var run = world.NewRun();
        Assert.False(Directory.Exists(world.Data));
        run.Boot();

        Assert.Equal(60, run.Engine.TargetFrameRate);
        Assert.Equal(StackTraceMode.None, run.Engine.Log.GetStackTraceMode(LogLevel.Info));
        Assert.Equal(StackTraceMode.Full, run.Engine.Log.GetStackTraceMode(LogLevel.Error));
        Assert.True(Directory.Exists(world.Data));

        run.RunUntilStarted();
        Assert.False(run.Launcher.HoldsBuffers);
        run.Host.Advance(4.9);
        Assert.True(run.Entity.IsAlive);
        run.Host.Advance(0.2);
        run.Host.Step();
        Assert.False(run.Entity.IsAlive);
    }

    [Fact]
    public async Task A_start_from_the_cache_takes_the_bundle_read_ahead_draws_frames_before_each_package_and_logs_as_before()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using (var first = world.NewRun().Boot())
        {
            first.RunUntilStarted();
        }

        using var run = world.NewRun().Boot();

        // Its frames are hurried from the version query until the game has started, and paced again after.
        Assert.True(run.Engine.Pacing.IsHurried);
        run.RunUntilStarted();
        Assert.False(run.Engine.Pacing.IsHurried);

        long FrameOf(string start) => run.Log.Entries.First(e => e.Text.StartsWith(start, StringComparison.Ordinal)).Frame;
        var read = FrameOf($"[LoadMetadata] {world.Data}/metas_");
        var bundle = FrameOf("[LoadMetadata] count: ");
        var core = FrameOf($"[LoadAssemblyAsync] path: {world.Data}/Game.Core_");
        var main = FrameOf($"[LoadAssemblyAsync] path: {world.Data}/Game.Main_");
        Assert.True(run.Launcher.TookMetadataAhead);
        Assert.True(read <= bundle && bundle < core && core < main, $"bundle taken in frame {read}, registered in {bundle}, Game.Core in {core}, Game.Main in {main}");
        var order = new[] { "[getVersion] request: ", "[getVersion] response: ", $"[LoadMetadata] {world.Data}/metas_", "[LoadMetadata] count: ", $"[LoadAssemblyAsync] path: {world.Data}/Game.Core_", $"[LoadAssemblyAsync] path: {world.Data}/Game.Main_", GameCodeBuilder.StartedLine }
            .Select(start => run.Infos.ToList().FindIndex(t => t.StartsWith(start, StringComparison.Ordinal)))
            .ToArray();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public async Task The_editor_queries_the_version_then_starts_the_local_game_without_preparing_the_device()
    {
        await using var world = await LauncherWorld.CreateAsync();
        // Puts the game assemblies where the editor start looks for them; the next test leaves
        // this out and gets a FileNotFoundException.
        GameCodeBuilder.Core.WriteTo(world.LocalCode);
        GameCodeBuilder.Main.WriteTo(world.LocalCode);
        using var run = world.NewRun(editor: true).Boot();

        run.RunUntilStarted();

        Assert.Equal(30, run.Engine.TargetFrameRate);
        Assert.Equal(StackTraceMode.Full, run.Engine.Log.GetStackTraceMode(LogLevel.Info));
        Assert.False(Directory.Exists(world.Data));
        // The version query is the only request, so no package was fetched although the server was
        // available.
        Assert.Equal([FakeBackend.VersionPath], world.Server.Requests.Select(r => r.Path));
        Assert.Equal("Game.Main", run.Engine.Code.GameAssemblies[0].GetName().Name);
        Assert.DoesNotContain(run.Infos, t => t.StartsWith("[LoadMetadata]", StringComparison.Ordinal));
        run.Host.Advance(5.1);
        run.Host.Step();
        Assert.False(run.Entity.IsAlive);
    }

    [Fact]
    public async Task An_editor_without_local_game_code_fails_quietly_into_the_failure_channel()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var run = world.NewRun(editor: true).Boot();
        // Waits on the unobserved failures because this start sends no log report that could be
        // awaited instead.
        run.RunUntil(() => run.Unobserved.Count > 0, "the failure");
        Assert.IsType<FileNotFoundException>(Assert.Single(run.Unobserved));
        // Gives a late report three frames to show up before the test claims that there is none.
        run.Host.Step(3);
        Assert.Empty(world.Server.LogReports);
        Assert.True(run.Entity.IsAlive);
    }

    /// <summary>
    /// Each row holds a label, the source compiled as Game.Main and the beginning of the expected
    /// error. Only the beginning is compared, so some rows stop at the exception type.
    /// </summary>
    public static TheoryData<string, string, string> BrokenEntryPoints => new()
    {
        { "no entry type", "namespace Game.Main; public static class Other { public static void StartGame() { } }", "System.TypeLoadException: Assembly 'Game.Main' has no type 'Game.Main.GameMain'." },
        { "no StartGame", "namespace Game.Main; public static class GameMain { public static void Begin() { } }", "System.MissingMethodException: Type 'Game.Main.GameMain' has no public method 'StartGame'." },
        { "private StartGame", "namespace Game.Main; public static class GameMain { static void StartGame() { } }", "System.MissingMethodException" },
        { "two StartGame", "namespace Game.Main; public static class GameMain { public static void StartGame() { } public static void StartGame(int x) { } }", "System.Reflection.AmbiguousMatchException: Type 'Game.Main.GameMain' has 2 public methods named 'StartGame'" },
        { "instance StartGame", "namespace Game.Main; public class GameMain { public void StartGame() { } }", "System.InvalidOperationException: Method 'Game.Main.GameMain.StartGame' is not static" },
        { "StartGame with arguments", "namespace Game.Main; public static class GameMain { public static void StartGame(string how) { } }", "System.InvalidOperationException: Method 'Game.Main.GameMain.StartGame' expects 1 argument(s)" },
        { "StartGame throws", "namespace Game.Main; public static class GameMain { public static void StartGame() => throw new System.InvalidOperationException(\"game broke: \" + Game.Core.CoreInfo.Greeting()); }", "System.Reflection.TargetInvocationException" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntryPoints))]
    public async Task A_broken_entry_point_is_reported_once_and_the_launcher_stays(string name, string source, string error)
    {
        await using var world = await LauncherWorld.CreateAsync();
        var main = GameCodeBuilder.Compile("Game.Main", source, GameCodeBuilder.Core);
        world.PublishMain(TestPackages.Pack(TestPackages.CodePackagePayload(main.Image, main.Symbols)));
        world.Announce();
        using var run = world.NewRun().Boot();

        var line = run.RunUntilLoadFailed();

        Assert.StartsWith("[LoadAssemblyAsync] Exception: " + error, line);
        if (name == "StartGame throws")
        {
            Assert.Contains("game broke: core ready", line);
        }

        Assert.Single(world.Server.LogReports);
        Assert.Single(run.Errors);
        Assert.False(run.Launcher.HoldsBuffers);
        run.Host.Advance(6);
        run.Host.Step();
        Assert.True(run.Entity.IsAlive);
    }

    /// <summary>
    /// A null problem means the address is accepted. Plain HTTP passes only for loopback, written
    /// as a name, IPv4 or IPv6. Even a lone trailing slash is refused, since the launcher's request
    /// addresses add their path, with its own slash, directly to the origin.
    /// </summary>
    public static TheoryData<string, string?> Addresses => new()
    {
        { "http://127.0.0.1:5080", null },
        { "http://localhost:9", null },
        { "http://[::1]:80", null },
        { "https://cdn.example.com", null },
        { "https://cdn.example.com:8443", null },
        { "http://cdn.example.com", "uses plain HTTP for a host that is not loopback" },
        { "http://10.1.2.3:5080", "uses plain HTTP for a host that is not loopback" },
        { "ftp://127.0.0.1", "is not an http or https address" },
        { "", "is not an http or https address" },
        { "https://cdn.example.com/", "must be an origin" },
        { "https://cdn.example.com/path", "must be an origin" },
        { "https://cdn.example.com?q=1", "must be an origin" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Server_addresses_must_be_origins_and_use_https_unless_loopback(string address, string? problem)
    {
        var settings = LauncherOptions.OneServer("http://127.0.0.1:1") with { ContentServer = address };
        if (problem is null)
        {
            Assert.Null(settings.Problem());
        }
        else
        {
            Assert.Contains($"the content server address '{address}' {problem}", settings.Problem());
        }
    }

    [Fact]
    public void A_launcher_composed_without_options_runs_with_what_its_build_was_given()
    {
        // Whatever -p: settings this build was made with: the launcher must take those, and nothing else.
        var carried = typeof(GameLauncher).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .ToDictionary(a => a.Key, a => a.Value ?? "", StringComparer.Ordinal);

        var options = new GameLauncher().Options;

        Assert.Same(LauncherOptions.Build, options);
        Assert.Equal(
            (carried["LauncherPlatformServer"], carried["LauncherContentServer"], carried["LauncherLogService"], carried["LauncherPublisherKey"].Trim()),
            (options.PlatformServer, options.ContentServer, options.LogService, options.PublisherKey));
        Assert.Equal(!carried["LauncherVerifyPackages"].Equals("false", StringComparison.OrdinalIgnoreCase), options.VerifyPackages);
        Assert.Equal(long.Parse(carried["LauncherMaxPackageBytes"], System.Globalization.CultureInfo.InvariantCulture), options.MaxPackageBytes);
        Assert.Null(options.Problem());
    }

    [Fact]
    public void Options_without_a_positive_package_bound_are_refused()
    {
        Assert.Contains("the package bound must be positive, not 0", (LauncherOptions.OneServer("http://127.0.0.1:1") with { MaxPackageBytes = 0 }).Problem());
    }

    [Fact]
    public async Task A_build_with_a_plain_http_remote_host_refuses_to_start()
    {
        await using var world = await LauncherWorld.CreateAsync();
        using var run = world.NewRun();
        run.Launcher.Options = run.Launcher.Options with { LogService = "http://logs.example.com" };
        run.Boot();
        run.Host.Step(3);

        Assert.Equal(
            ["[GameLauncher] The launcher does not start: the log service address 'http://logs.example.com' uses plain HTTP for a host that is not loopback; such hosts must use HTTPS. Fix the build settings and build again."],
            run.Errors);
        Assert.Empty(world.Server.Requests);
        Assert.Equal(30, run.Engine.TargetFrameRate);
    }
}
