/*
 * Covers the packer's dev command at three levels: the whole command against the repository's real
 * game, the watch loop with a small game compiled in-process, and the rule for which files count
 * as sources. The command test runs dev several times, and each run depends on the releases that
 * earlier ones left in the data folders. The watch test steps through rounds one at a time: the
 * loop reports each finished round into a channel, and the test reads it before making the next
 * save.
 */
using Launchpad.Packer;
using Launchpad.Packer.Commands;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>launchpad-pack dev: build the game, publish it for the application, again on every save.</summary>
public sealed class DevCommandTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("dev-");

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Apart from the rig's data folder, so what is published here is unknown to the running
    /// backend.
    /// </summary>
    private string Data => _sandbox.PathOf("data");

    [Fact]
    public async Task Dev_builds_the_repositorys_game_and_publishes_it_for_the_applications_build_type_and_version()
    {
        await using var rig = await BackendRig.StartAsync();
        var repo = DevCommand.FindRepository(AppContext.BaseDirectory);
        // The command line below names neither build type nor version, so 3 and 1.2.0 have to come
        // from this application folder.
        var app = AppFolder.Write(_sandbox.PathOf("app"), buildType: 3);
        var data = rig.Backend.Folder.Path;

        var first = Cli.Ok("dev", "--repo", repo, "--app", app, "--data", data, "--backend", rig.Backend.Address.ToString());

        // The store is opened on the same folder as the backend's, which shows what the command
        // really saved. The messages below show the first twelve characters of each package's
        // hash.
        var release = new ReleaseStore(new BackendFolder(data)).FindCurrent(3, "1.2.0")!;
        Assert.Equal((3, "1.2.0"), (release.BuildType, release.AppVersion));
        Assert.Contains($"Game.Core: new {release.Info.AsmCore[..12]}", first.Output, StringComparison.Ordinal);
        Assert.Contains($"Game.Main: new {release.Info.AsmMain[..12]}", first.Output, StringComparison.Ordinal);
        Assert.Contains("building the game for build type 3, version 1.2.0", first.Error, StringComparison.Ordinal);
        Assert.Contains($"the backend at {rig.Backend.Address} answers release {release.Id}", first.Error, StringComparison.Ordinal);

        // Nothing changed since: nothing is published.
        Assert.Contains($"no change: release {release.Id} stays current", Cli.Ok("dev", "--repo", repo, "--app", app, "--data", data).Output, StringComparison.Ordinal);
        Assert.Single(new ReleaseStore(new BackendFolder(data)).List());

        // A backend that serves another data folder is named as such.
        var elsewhere = Cli.Ok("dev", "--repo", repo, "--app", app, "--build-type", "4", "--data", Data, "--backend", rig.Backend.Address.ToString());
        Assert.Contains($"does not answer release 1; does it serve another data folder than {Data}?", elsewhere.Error, StringComparison.Ordinal);

        // No backend at all, as with a mistyped --backend, is said too.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Starting and stopping a listener yields a port that was free a moment ago, so a
        // connection to it should be refused.
        listener.Start();
        var closed = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/";
        listener.Stop();
        // This is the second publication into the same folder, under build type 5, hence release
        // 2.
        var nobody = Cli.Ok("dev", "--repo", repo, "--app", app, "--build-type", "5", "--data", Data, "--backend", closed);
        Assert.Contains($"note: no backend answers at {closed}; a backend started on {Data} answers release 2", nobody.Error, StringComparison.Ordinal);

        // Without --backend, dev asks the platform server the application's launcher was built for.
        GameCodeBuilder.Compile("Game.Launcher", $"[assembly: System.Reflection.AssemblyMetadata(\"LauncherPlatformServer\", \"{closed}\")]").WriteTo(app);
        var built = Cli.Ok("dev", "--repo", repo, "--app", app, "--build-type", "6", "--data", Data);
        Assert.Contains($"note: no backend answers at {closed};", built.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_platform_server_is_read_from_the_launcher_of_the_application()
    {
        // The test's own output folder holds the real launcher, so the value read from the file
        // can be compared with the compiled constant. A folder without a launcher gives null and
        // no exception.
        Assert.Equal(Game.Launcher.LauncherBuildSettings.PlatformServer, new ApplicationFolder(AppContext.BaseDirectory).ReadPlatformServer());
        Assert.Null(new ApplicationFolder(_sandbox.Folder("empty")).ReadPlatformServer());
    }

    [Fact]
    public async Task Watch_publishes_again_on_a_save_and_only_the_changed_package_is_new()
    {
        var game = _sandbox.Folder("game");
        var main = _sandbox.Write("game/Game.Main/GameMain.cs", System.Text.Encoding.UTF8.GetBytes(Samples.MainLoggingSource("version one")));
        _sandbox.Write("game/Game.Core/CoreInfo.cs", System.Text.Encoding.UTF8.GetBytes(GameCodeBuilder.CoreSource));
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The loop writes from its own tasks while the test goes on, so both writers are
        // synchronized.
        var context = new CommandContext(TextWriter.Synchronized(output), TextWriter.Synchronized(error), errorIsTerminal: false, _ => null);
        // One item per round, in order: what was published, or null when the round published
        // nothing.
        var rounds = System.Threading.Channels.Channel.CreateUnbounded<PublishCommand.Published?>();
        var watching = new TaskCompletionSource();
        var builder = new SourceBuilder(game, _sandbox);
        var loop = new DevLoop(context, builder, new ApplicationFolder(AppFolder.Write(_sandbox.PathOf("app"))), new BackendFolder(Data), 1, "1.2.0")
        {
            Finished = published => rounds.Writer.TryWrite(published),
        };
        using var stop = new CancellationTokenSource();
        // The call isn't awaited, since it runs until it is cancelled. The last argument is called
        // back when watching has begun, and the test waits for that before saving, or the save
        // could be missed.
        var watch = loop.WatchAsync(game, stop.Token, watching.SetResult);
        var deadline = TimeSpan.FromSeconds(30);

        var first = await rounds.Reader.ReadAsync().AsTask().WaitAsync(deadline);
        // The first round publishes without any save, and both packages are new in an empty data
        // folder. The log is given as the failure message because a broken compile shows up there.
        Assert.True(first is { CoreIsNew: true, MainIsNew: true }, error.ToString());
        await watching.Task.WaitAsync(deadline);

        await File.WriteAllTextAsync(main, Samples.MainLoggingSource("version two"));
        var second = await rounds.Reader.ReadAsync().AsTask().WaitAsync(deadline);
        Assert.True(second is { CoreIsNew: false, MainIsNew: true }, error.ToString());
        Assert.Equal(2, new ReleaseStore(new BackendFolder(Data)).FindCurrent(1, "1.2.0")!.Id);
        Assert.Contains("changed: Game.Main/GameMain.cs", error.ToString(), StringComparison.Ordinal);

        // A save that does not change the code publishes nothing; a file in obj/ is not a save of a source.
        _sandbox.Write("game/Game.Main/obj/generated.cs", [1]);
        await File.WriteAllTextAsync(main, Samples.MainLoggingSource("version two"));
        // The text is the same as before, so the build gives the same package and the round ends
        // with null.
        Assert.Null(await rounds.Reader.ReadAsync().AsTask().WaitAsync(deadline));
        Assert.Equal(2, new ReleaseStore(new BackendFolder(Data)).List().Count);

        // Saves of Game.Main alone build Game.Main alone; a save of Game.Core builds both again.
        await File.WriteAllTextAsync(Path.Combine(game, "Game.Core", "CoreInfo.cs"), GameCodeBuilder.CoreSource);
        Assert.Null(await rounds.Reader.ReadAsync().AsTask().WaitAsync(deadline));
        // One entry per build: the first round builds both, the two saves of GameMain.cs build the
        // main assembly alone, and the save of CoreInfo.cs builds both.
        Assert.Equal([false, true, true, false], builder.MainOnly);

        await stop.CancelAsync();
        // Cancelling is the normal way to stop, so the task must end without an exception; a
        // cancelled task would throw here.
        await watch.WaitAsync(deadline);
        Assert.Contains("stopped watching", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rejected paths are build output under obj or bin, and an editor's swap file with a
    /// leading dot. Counting build output as a source would let a round set off the next one.
    /// </summary>
    [Theory]
    [InlineData("/r/game/Game.Main/GameMain.cs", true)]
    [InlineData("/r/game/Game.Main/Game.Main.csproj", true)]
    [InlineData("/r/game/Game.Main/obj/Release/x.cs", false)]
    [InlineData("/r/game/Game.Main/bin/Release/Game.Main.dll", false)]
    [InlineData("/r/game/Game.Main/.GameMain.cs.swp", false)]
    public void Only_sources_start_a_round(string path, bool isSource) => Assert.Equal(isSource, DevLoop.IsSource(path));

    /// <summary>Compiles the sandbox's game sources in-process, as the SDK would build them.</summary>
    private sealed class SourceBuilder(string game, TempSandbox sandbox) : IGameBuilder
    {
        private int _round;

        public List<bool> MainOnly { get; } = [];

        public Task<GameImages?> BuildAsync(bool mainOnly, IReadOnlyCollection<string> changed, CancellationToken cancellationToken)
        {
            MainOnly.Add(mainOnly);
            var core = GameCodeBuilder.Compile("Game.Core", File.ReadAllText(Path.Combine(game, "Game.Core", "CoreInfo.cs")));
            // The main assembly is compiled against the core image just built, so the order of the
            // two is fixed.
            var main = GameCodeBuilder.Compile("Game.Main", File.ReadAllText(Path.Combine(game, "Game.Main", "GameMain.cs")), core);
            // Each round writes to a folder of its own, out-1, out-2 and so on, so it doesn't
            // overwrite the images of an earlier one.
            var output = sandbox.Folder("out-" + ++_round);
            core.WriteTo(output);
            main.WriteTo(output);
            return Task.FromResult<GameImages?>(GameImages.Read(output));
        }
    }
}
