using System.Net;
using System.Net.Sockets;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>The packer and the backend against a device whose update fails: the device keeps the set that started.</summary>
[Collection(LauncherStarts.Name)]
public sealed class DeviceReleaseSetTests
{
    [Fact]
    public async Task A_release_whose_Game_Main_the_content_server_lacks_fails_the_start_and_the_rollback_starts_from_the_cache_with_the_content_server_down()
    {
        await using var rig = await BackendRig.StartAsync();
        var device = new Device(rig.Sandbox);
        var releaseA = new GameFiles(rig.Sandbox, "release-a");
        var releaseB = new GameFiles(rig.Sandbox, "release-b", Samples.MainLogging("[game] release B"));
        GameCodeBuilder.Compile("Game.Core", GameCodeBuilder.CoreSource.Replace("core ready", "core B", StringComparison.Ordinal)).WriteTo(Path.GetDirectoryName(releaseB.Core)!);
        File.Copy(releaseA.Metadata, Path.Combine(device.Streaming, "metadata.bytes"));
        var data = rig.Backend.Folder.Path;
        var server = rig.Backend.Address.GetLeftPart(UriPartial.Authority);

        Cli.Ok(releaseA.PublishArgs(data));
        var a = rig.Backend.Releases.FindCurrent(1, "1.2.0")!.Info;
        Assert.True(Start(device, server).Started);

        // Release B changes both packages; its Game.Main never reached the content server, nor did the patches to it.
        Cli.Ok(releaseB.PublishArgs(data));
        var current = rig.Backend.Releases.FindCurrent(1, "1.2.0")!;
        var b = current.Info;
        Assert.NotEqual((a.AsmCore, a.AsmMain), (b.AsmCore, b.AsmMain));
        var mainB = File.ReadAllBytes(rig.Backend.Folder.PackagePath("Game.Main", b.AsmMain));
        File.Delete(rig.Backend.Folder.PackagePath("Game.Main", b.AsmMain));
        foreach (var patch in Directory.GetFiles(rig.Backend.Folder.AssembliesFolder, $"asm_Game.Main_*_{b.AsmMain}.patch"))
        {
            File.Delete(patch);
        }

        var failed = Start(device, server);
        Assert.False(failed.Started);
        Assert.Empty(failed.Unobserved);
        Assert.Equal(
            new[] { $"Game.Core_{a.AsmCore}.bytes", $"Game.Core_{b.AsmCore}.bytes", $"Game.Main_{a.AsmMain}.bytes", $"metas_{a.AsmMetas}.bytes" }.Order(StringComparer.Ordinal),
            device.CacheFiles());

        // The backend took the report with its added fields as it takes any.
        Assert.Contains(await rig.Backend.Reports.LatestAsync(), r => r.Message.Contains("HTTP error 404", StringComparison.Ordinal) && r.Message.StartsWith("[LoadAssemblyAsync] Exception: ", StringComparison.Ordinal));

        Cli.Ok("rollback", "--data", data, "--build-type", "1", "--app-version", "1.2.0");
        using (var down = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            down.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var rollback = Start(device, server, contentServer: $"http://127.0.0.1:{((IPEndPoint)down.LocalEndPoint!).Port}");
            Assert.True(rollback.Started);
        }

        Assert.Equal([$"Game.Core_{a.AsmCore}.bytes", $"Game.Main_{a.AsmMain}.bytes", $"metas_{a.AsmMetas}.bytes"], device.CacheFiles());

        // Forward again with the package in place: the new set's beacon is answered like a report and listed as no error.
        File.WriteAllBytes(rig.Backend.Folder.PackagePath("Game.Main", b.AsmMain), mainB);
        Cli.Ok("activate", current.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data);
        var forward = Start(device, server);
        Assert.True(forward.Started);
        Assert.Empty(forward.Unobserved);
        Assert.Equal([$"Game.Core_{b.AsmCore}.bytes", $"Game.Main_{b.AsmMain}.bytes", $"metas_{b.AsmMetas}.bytes"], device.CacheFiles());
        Assert.Equal(["[GetDataAsync]", "[LoadAssemblyAsync]"], (await rig.Backend.Reports.LatestAsync()).Select(r => r.Message.Split(' ')[0]).Order(StringComparer.Ordinal));
    }

    /// <summary>One start on <paramref name="device"/>, until the game started or the start failed, and its reports are answered.</summary>
    private static DeviceStart Start(Device device, string server, string? contentServer = null) =>
        device.Run(server, (launcher, _) => (launcher.GameStarted || launcher.Failure is not null) && launcher.ReportsInFlight == 0, contentServer);
}
