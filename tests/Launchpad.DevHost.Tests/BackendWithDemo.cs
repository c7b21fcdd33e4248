using System.Reflection;
using Launchpad.DevServer;
using Launchpad.TestSupport;

namespace Launchpad.DevHost.Tests;

/// <summary>A real backend on a free loopback port with a data folder of its own, and the demo game the host ships.</summary>
internal sealed class BackendWithDemo : IAsyncDisposable
{
    private BackendWithDemo(TempSandbox sandbox, DevBackend backend)
    {
        Sandbox = sandbox;
        Backend = backend;
    }

    public TempSandbox Sandbox { get; }

    public DevBackend Backend { get; }

    public List<string> Lines { get; } = [];

    public string Origin => Backend.Address.GetLeftPart(UriPartial.Authority);

    public static ShippedDemoGame Demo { get; } = new(
        typeof(BackendWithDemo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DevHostFolder").Value!);

    public static async Task<BackendWithDemo> StartAsync()
    {
        var sandbox = new TempSandbox("devhost-");
        var backend = await DevBackend.StartAsync(new DevBackendOptions { Address = "http://127.0.0.1:0", DataFolder = sandbox.PathOf("data") });
        return new BackendWithDemo(sandbox, backend);
    }

    /// <summary>What the host does on a start: publish into an empty backend, else say what is current.</summary>
    public void StartHost(int buildType = 1, string appVersion = "1.0.0") =>
        EmbeddedBackend.PublishIfEmpty(Backend, buildType, appVersion, Demo, Lines.Add);

    public async ValueTask DisposeAsync()
    {
        await Backend.DisposeAsync();
        Sandbox.Dispose();
    }
}
