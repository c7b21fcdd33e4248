using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Game.Launcher;
using Launchpad.Containers;
using Launchpad.TestSupport;
using Raylib_cs;

namespace Launchpad.App.Tests;

/// <summary>The README's run command, end to end: the development host with its backend, the player and the demo game.</summary>
/// <remarks>
/// The launcher's servers are build settings, so the host is built again for a free port, into a folder of the
/// test's own; it can run beside a developer's application on the default port.
/// </remarks>
public sealed class ApplicationTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("launchpad-app-");

    private string Home => _sandbox.Root;

    [WindowFact]
    public void The_host_starts_its_backend_launches_the_demo_game_and_leaves_a_release_published_by_hand_alone()
    {
        var address = $"http://127.0.0.1:{LoopbackPort.Free()}";
        var build = BuildDevHost(address);

        var first = Run(build, "--screenshot", Path.Combine(Home, "first.png"), "--screenshot-after", "300");
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("[DevHost] Published the demo game as release 1", first.Output, StringComparison.Ordinal);
        Assert.Contains($"[LoadAssemblyAsync] url: {address}/assemblies/asm_Game.Core_", first.Output, StringComparison.Ordinal);
        Assert.Contains("[StarCatch] started", first.Output, StringComparison.Ordinal);
        AssertNotBlank(Path.Combine(Home, "first.png"));

        // The developer publishes the same game by hand for this version: the next start keeps it and says so.
        var publish = Publish(build, "--app-version", "1.0.0");
        Assert.True(publish.ExitCode == 0, publish.Output);

        var second = Run(build, "--frames", "240");
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.DoesNotContain("Published the demo game", second.Output, StringComparison.Ordinal);
        Assert.Contains("[DevHost] Release 2 (version 1.0.0,", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[LoadAssemblyAsync] url:", second.Output, StringComparison.Ordinal);
        Assert.Contains("[LoadAssemblyAsync] path: ", second.Output, StringComparison.Ordinal);
        Assert.Contains("[StarCatch] started", second.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_new_current_release_restarts_the_player_in_the_same_process_with_the_bridge_and_metadata_afresh()
    {
        var address = $"http://127.0.0.1:{LoopbackPort.Free()}";
        var build = BuildDevHost(address);
        var start = StartInfo(HostDll(build), "--frames", "100000");
        using var running = new RunningProcess(start);
        running.WaitFor("[StarCatch] started", 1);

        Assert.True(Publish(build, "--app-version", "1.0.0", "--manifest", "edited").ExitCode == 0);

        running.WaitFor("[StarCatch] started", 2);
        running.WaitFor("[DevHost] Another release is current; restarting the player.", 1);
        var output = running.Output;
        Assert.Contains("\"manifest\":\"edited\"", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", output, StringComparison.Ordinal);
        Assert.DoesNotContain("not delivered", output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_start_that_fails_shows_its_failure_screen_and_the_process_exits_non_zero()
    {
        var address = $"http://127.0.0.1:{LoopbackPort.Free()}";
        var build = BuildDevHost(address);

        // No backend yet: the version query is refused at once, and its report too. The screen stays until the player
        // chooses; before, the window closed within a few frames.
        var refusedShot = Path.Combine(Home, "refused.png");
        var refused = Start(Path.Combine(build, "bin", "Launchpad.App", BuildConfiguration.ToLowerInvariant(), "Launchpad.App.dll"), "--screenshot", refusedShot, "--screenshot-after", "60");
        Assert.True(refused.ExitCode == 1, refused.Output);
        Assert.Contains("[getVersion] Exception: ", refused.Output, StringComparison.Ordinal);
        Assert.Contains("Screenshot saved to", refused.Output, StringComparison.Ordinal);
        AssertNotBlank(refusedShot, colours: 3);

        Assert.Equal(0, Run(build, "--frames", "200").ExitCode);

        // The release's Game.Main is gone from the content server and from the device's cache.
        var data = Path.Combine(Home, "data", "Launchpad");
        foreach (var file in Directory.GetFiles(Path.Combine(data, "DevServer"), "asm_Game.Main_*.bytes", SearchOption.AllDirectories)
                     .Concat(Directory.GetFiles(Path.Combine(data, "Player"), "Game.Main_*.bytes")))
        {
            File.Delete(file);
        }

        var shot = Path.Combine(Home, "failed.png");
        var failed = Run(build, "--screenshot", shot, "--screenshot-after", "200");
        Assert.True(failed.ExitCode == 1, failed.Output);
        Assert.Contains("[LoadAssemblyAsync] Exception: System.IO.InvalidDataException: download of", failed.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[StarCatch] started", failed.Output, StringComparison.Ordinal);
        AssertNotBlank(shot, colours: 3);
    }

    [Fact]
    public void The_published_player_is_precompiled_and_its_folder_is_released_with_the_bundle_of_its_own_images()
    {
        // Published as the README says, for a free port so nothing here could reach a developer's backend.
        var address = $"http://127.0.0.1:{LoopbackPort.Free()}";
        var artifacts = Path.Combine(Home, "build");
        var folder = Path.Combine(Home, "published");
        var published = Start(
            null, "publish", BuildFacts.Of("PlayerProject"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "-o", folder,
            "--nologo", "-v", "quiet", "-nodeReuse:false", "-p:UseArtifactsOutput=true", $"-p:ArtifactsPath={artifacts}",
            $"-p:LauncherPlatformServer={address}", $"-p:LauncherContentServer={address}", $"-p:LauncherLogService={address}");
        Assert.True(published.ExitCode == 0, "publishing the player failed:\n" + published.Output);

        var bundle = MetadataBundlePayload.Parse(ContainerReader.Unpack(File.ReadAllBytes(Path.Combine(folder, "StreamingAssets", "metadata.bytes"))), HotfixConstants.MetadataAssemblies);
        var images = HotfixConstants.MetadataAssemblies.Select(name => File.ReadAllBytes(Path.Combine(folder, name + ".dll"))).ToArray();
        Assert.All(new[] { "Ember", "Ember.Tasks", "Game.Launcher" }, name => Assert.True(IsReadyToRun(File.ReadAllBytes(Path.Combine(folder, name + ".dll"))), name + " is not precompiled."));

        // The composite image holds the runtime assemblies the player's own reach, and only those; the others ship as the
        // runtime's own precompiled images.
        Assert.All(new[] { "System.Private.CoreLib", "System.Net.Http", "System.Text.Json", "System.IO.Pipelines", "Ember", "ZelkJson" }, name => Assert.True(IsComponent(folder, name), name + " is not in the composite image."));
        Assert.All(new[] { "System.Private.Xml", "System.Data.Common" }, name =>
        {
            Assert.False(IsComponent(folder, name), name + " is in the composite image.");
            Assert.True(IsReadyToRun(File.ReadAllBytes(Path.Combine(folder, name + ".dll"))), name + " is not precompiled.");
        });
        Assert.Equal(images.Length, bundle.Images.Count);
        for (var i = 0; i < images.Length; i++)
        {
            Assert.True(bundle.Images[i].AsSpan().SequenceEqual(images[i]), $"The bundle's {HotfixConstants.MetadataAssemblies[i]} is not the published image.");
        }

        // The runtime takes precompiled images for registration as it takes plain ones.
        using (var engine = new Ember.Engine(new Ember.EngineOptions { PersistentDataPath = Home, LogToConsole = false, LogToFile = false }))
        {
            Assert.All(bundle.Images, image => Assert.Equal(Ember.Code.MetadataResult.Ok, engine.Code.RegisterMetadata(image, Ember.Code.MetadataMode.Consistent)));
        }

        // The build step packed what the packer packs from the same folder, byte for byte.
        var repacked = Path.Combine(Home, "repacked.bytes");
        var packed = Start(BuildFacts.Of("Packer"), "pack-metadata", "--app", folder, "--output", repacked);
        Assert.True(packed.ExitCode == 0, packed.Output);
        Assert.Equal(File.ReadAllBytes(repacked), File.ReadAllBytes(Path.Combine(folder, "StreamingAssets", "metadata.bytes")));

        // The player ships no game: the demo game comes from the development host, which carries it for a first release.
        Assert.False(Directory.Exists(Path.Combine(folder, "DemoGame")));
        var demoGame = Path.Combine(BuildFacts.Of("DevHostFolder"), "DemoGame");
        var data = Path.Combine(Home, "data", "release");
        var release = Start(
            BuildFacts.Of("Packer"),
            ["publish", "--data", data, "--app", folder, "--core", Path.Combine(demoGame, "Game.Core.dll"), "--main", Path.Combine(demoGame, "Game.Main.dll")]);
        Assert.True(release.ExitCode == 0, "publish --app refused the published folder:\n" + release.Output);
        Assert.Contains("release 1 registered", release.Output, StringComparison.Ordinal);

        // Published again without the composite image, in the same build folders: each image is precompiled on its own,
        // none is left a component of a composite that is no longer there.
        var single = Path.Combine(Home, "published-single");
        var again = Start(
            null, "publish", BuildFacts.Of("PlayerProject"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "-o", single,
            "--nologo", "-v", "quiet", "-nodeReuse:false", "-p:UseArtifactsOutput=true", $"-p:ArtifactsPath={artifacts}", "-p:PublishReadyToRunComposite=false",
            $"-p:LauncherPlatformServer={address}", $"-p:LauncherContentServer={address}", $"-p:LauncherLogService={address}");
        Assert.True(again.ExitCode == 0, "publishing the player without the composite image failed:\n" + again.Output);
        Assert.False(File.Exists(Path.Combine(single, "Launchpad.App.r2r.dll")));
        Assert.All(new[] { "System.Private.CoreLib", "Ember", "Game.Launcher" }, name =>
        {
            Assert.True(IsReadyToRun(File.ReadAllBytes(Path.Combine(single, name + ".dll"))), name + " is not precompiled.");
            Assert.False(IsComponent(single, name), name + " is a component of a composite image that is not there.");
        });
    }

    public void Dispose() => _sandbox.Dispose();

    // A precompiled image carries native code beside its IL, named in its CLI header.
    private static bool IsReadyToRun(byte[] image)
    {
        using var pe = new PEReader(System.Collections.Immutable.ImmutableArray.Create(image));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    // A component of a composite image says so in the flags of its precompiled header.
    private static bool IsComponent(string folder, string name)
    {
        const int Component = 0x20;
        using var pe = new PEReader(File.OpenRead(Path.Combine(folder, name + ".dll")));
        var header = pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory;
        return header.Size > 0 && (pe.GetSectionData(header.RelativeVirtualAddress).GetReader().ReadBytes(12)[8] & Component) != 0;
    }

    /// <summary>Publishes the demo game that the host ships, by hand, into the host's backend.</summary>
    private (int ExitCode, string Output) Publish(string build, params string[] options)
    {
        var host = Path.GetDirectoryName(HostDll(build))!;
        var data = Path.Combine(Home, "data", "Launchpad", "DevServer");
        return Start(
            BuildFacts.Of("Packer"),
            ["publish", "--data", data, "--core", Path.Combine(host, "DemoGame", "Game.Core.dll"), "--main", Path.Combine(host, "DemoGame", "Game.Main.dll"),
             "--app", host, "--build-type", "1", .. options]);
    }

    private static string HostDll(string build) =>
        Path.Combine(build, "bin", "Launchpad.DevHost", BuildConfiguration.ToLowerInvariant(), "Launchpad.DevHost.dll");

    private static string BuildConfiguration => BuildFacts.Of("BuildConfiguration");

    /// <summary>Builds the development host with all three launcher servers on <paramref name="address"/>; returns the artifacts folder.</summary>
    private string BuildDevHost(string address)
    {
        var artifacts = Path.Combine(Home, "build");
        var result = Start(
            null, "build", BuildFacts.Of("DevHostProject"), "-c", BuildConfiguration, "--nologo", "-v", "quiet", "-nodeReuse:false",
            "-p:UseArtifactsOutput=true", $"-p:ArtifactsPath={artifacts}",
            $"-p:LauncherPlatformServer={address}", $"-p:LauncherContentServer={address}", $"-p:LauncherLogService={address}");
        Assert.True(result.ExitCode == 0, "building the development host failed:\n" + result.Output);
        return artifacts;
    }

    private (int ExitCode, string Output) Run(string build, params string[] arguments) => Start(HostDll(build), arguments);

    /// <summary>Runs "dotnet" with <paramref name="program"/> (or none) and <paramref name="arguments"/> in the test's home, to its end.</summary>
    private (int ExitCode, string Output) Start(string? program, params string[] arguments)
    {
        var result = ChildProcess.RunAsync(StartInfo(program, arguments), TimeSpan.FromMinutes(3)).GetAwaiter().GetResult();
        return (result.ExitCode, result.Output + result.Error);
    }

    private ProcessStartInfo StartInfo(string? program, params string[] arguments)
    {
        // The host keeps its data in the user's data folder; give it one of its own.
        var start = ChildProcess.Dotnet(
            program is null ? arguments : [program, .. arguments],
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(Home, "data"), ["HOME"] = Home });
        start.WorkingDirectory = Home;
        return start.WithoutBuildSettings();
    }

    private static void AssertNotBlank(string png, int colours = 10)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 20)
            {
                for (var x = 0; x < image.Width; x += 20)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    seen.Add((c.R, c.G, c.B));
                }
            }

            Assert.True(seen.Count > colours, $"The screenshot has only {seen.Count} colours.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>A process left running while the test acts on it; killed when the test is done with it.</summary>
internal sealed class RunningProcess : IDisposable
{
    private readonly Process _process;
    private readonly OutputLines _lines;

    public RunningProcess(ProcessStartInfo start)
    {
        _process = Process.Start(start) ?? throw new InvalidOperationException($"'{start.FileName}' did not start.");
        _lines = new OutputLines(_process);
    }

    public string Output => string.Join('\n', _lines.Lines);

    /// <summary>Waits for the <paramref name="count"/>th line that contains <paramref name="text"/>.</summary>
    public void WaitFor(string text, int count)
    {
        try
        {
            _lines.WaitForCountAsync(line => line.Contains(text, StringComparison.Ordinal), count, TimeSpan.FromMinutes(2)).GetAwaiter().GetResult();
        }
        catch (TimeoutException ex)
        {
            Assert.Fail($"no line {count} with '{text}': {ex.Message}");
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
