using Ember;
using Ember.Hosting;
using ZelkADMediation;
using ZelkCombine;
using ZelkPrivacy;
using Launchpad.TestSupport;

namespace ZelkBridge.Tests;

/// <summary>A host that disposes its engine and starts another in the same process (a restart in place) gets the bridges afresh.</summary>
/// <remarks>Outside the shared fixture's collection: it makes engines of its own, one after the other, never beside that one.</remarks>
public sealed class BridgeSessionTests : IDisposable
{
    private static readonly string[] s_receivers = ["ZelkADMediationBridgeCallback", "ZelkCombineBridgeCallback", "ZelkPrivacyBridgeCallback"];

    private readonly TempSandbox _sandbox = new("bridge-session-");

    [Fact]
    public void After_the_engine_is_disposed_the_next_use_makes_each_facade_and_receiver_again_in_the_new_engine()
    {
        var told = new List<string>();
        IZelkCombine combine;
        IZelkADMediation ads;
        IZelkPrivacy privacy;
        using (var first = NewEngine())
        {
            combine = ZelkCombineBridge.Instance;
            ads = ZelkADMediationBridge.Instance;
            privacy = ZelkPrivacyBridge.Instance;
            combine.ZelkCombineLogoutCallback = ok => told.Add($"old:{ok}");
            Assert.All(s_receivers, name => Assert.NotNull(first.World.Find(name)));
        }

        using var second = NewEngine();
        var frames = new HeadlessHost(second);
        Assert.NotSame(combine, ZelkCombineBridge.Instance);
        Assert.NotSame(ads, ZelkADMediationBridge.Instance);
        Assert.NotSame(privacy, ZelkPrivacyBridge.Instance);

        // Within the new session the bridges are single again, and the old session's callbacks are gone with it.
        Assert.Same(ZelkCombineBridge.Instance, ZelkCombineBridge.Instance);
        Assert.Null(ZelkCombineBridge.Instance.ZelkCombineLogoutCallback);
        Assert.Equal(s_receivers, second.World.Entities.Select(e => e.Name).Where(n => n.StartsWith("Zelk", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.All(s_receivers, name => Assert.True(second.World.Find(name)!.Persistent));

        ZelkCombineBridge.Instance.ZelkCombineLogoutCallback = ok => told.Add($"new:{ok}");
        second.Messages.Send("ZelkCombineBridgeCallback", "ZelkCombineLogoutCallback", """{"status":"0"}""");
        frames.Step();
        Assert.Equal(["new:True"], told);
        ZelkCombineBridge.Instance.ZelkCombineLogoutCallback = null;
    }

    public void Dispose() => _sandbox.Dispose();

    private Engine NewEngine() => new(new EngineOptions
    {
        PersistentDataPath = Path.Combine(_sandbox.Root, "data"),
        ResourcesPath = BridgeFixture.ShippedResourcesPath,
        LogToConsole = false,
        LogToFile = false,
    });
}
