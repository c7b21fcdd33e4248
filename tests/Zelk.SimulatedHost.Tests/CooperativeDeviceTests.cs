/*
 * Calls a ScriptedSdkHost set up by AnswerCooperatively through its native class, then runs
 * headless frames until the answers arrive. Some results come back directly from the call, while
 * others reach a script method on a named scene object as JSON text. The constructor creates those
 * objects and attaches a Receiver to each, and the tests read the method names and JSON it
 * collected.
 */
using System.Text.Json;
using Ember;
using Ember.Hosting;
using Ember.Native;
using Ember.Scene;
using Launchpad.TestSupport;

namespace Zelk.SimulatedHost.Tests;

/// <summary>
/// Shares a collection with the other host tests because the host's class name is process-wide, and
/// a parallel test could replace the registration.
/// </summary>
[Collection(nameof(HostCollection))]
public sealed class CooperativeDeviceTests : IDisposable
{
    /// <summary>
    /// Given to the host and later compared with what the store query returns, so the two must keep
    /// the same order and texts.
    /// </summary>
    private static readonly SimulatedProduct[] s_catalogue =
    [
        new("test.gems.one", "One gem", "1 gem", "0.10", "\u00a50.10", "CNY"),
        new("test.gems.many", "Many gems", "90 gems", "9.00", "\u00a59.00", "CNY"),
    ];

    private readonly TempSandbox _sandbox = new("device-");
    private readonly Engine _engine;
    private readonly HeadlessHost _frames;
    private readonly ScriptedSdkHost _host;
    private readonly Receiver _combine;
    private readonly Receiver _ads;

    /// <summary>
    /// The host and the frame runner are built on the engine, so it comes first. The object names
    /// must stay exactly as written, since answers are addressed to them by name.
    /// </summary>
    public CooperativeDeviceTests()
    {
        _engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Root, LogToConsole = false, LogToFile = false });
        _frames = new HeadlessHost(_engine);
        _host = new ScriptedSdkHost(_engine).AnswerCooperatively(s_catalogue).Install();
        _combine = _engine.World.Create("ZelkCombineBridgeCallback").Attach<Receiver>();
        _ads = _engine.World.Create("ZelkADMediationBridgeCallback").Attach<Receiver>();
    }

    /// <summary>
    /// The host goes before the engine it was built on, and the sandbox last because the engine's
    /// data path lies inside it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
        _sandbox.Dispose();
    }

    /// <summary>
    /// Each row pairs the payment arguments with the order id expected back. Text that is not JSON,
    /// empty text and a JSON null all still give a successful payment, with an empty order id.
    /// </summary>
    public static TheoryData<string, string> PayArguments => new()
    {
        { """{"gameOrderId":"o-7","productId":"starcatch.coins.small"}""", "o-7" },
        { "not json at all", "" },
        { "", "" },
        { "null", "" },
    };

    [Theory]
    [MemberData(nameof(PayArguments))]
    public void A_payment_succeeds_for_the_order_it_was_asked_for(string arguments, string order)
    {
        NativeClasses.Find(ScriptedSdkHost.ClassName).CallForText(ScriptedSdkHost.CallMethod, "ZelkCombine", "doPay", arguments);

        // The frame limit turns an answer that never comes into a failed assertion instead of an
        // endless loop.
        Assert.True(_frames.RunUntil(() => _combine.Received.Count > 0, maxFrames: 200));

        var (method, json) = Assert.Single(_combine.Received);
        Assert.Equal("ZelkCombinePayCallback", method);
        using var answer = JsonDocument.Parse(json);
        Assert.Equal("0", answer.RootElement.GetProperty("status").GetString());
        Assert.Equal(order, answer.RootElement.GetProperty("data").GetProperty("game_order_id").GetString());
    }

    [Fact]
    public void A_rewarded_ad_is_shown_pays_and_closes_for_its_placement_and_the_store_lists_the_callers_catalogue()
    {
        var native = NativeClasses.Find(ScriptedSdkHost.ClassName);
        // This result is returned by the call itself; the two calls below deliver theirs in later
        // frames.
        Assert.Equal("1", native.CallForText(ScriptedSdkHost.CallMethod, "ZelkADMediation", "isRewardLoad", ""));
        native.CallForText(ScriptedSdkHost.CallMethod, "ZelkADMediation", "showReward", """{"placementId":"p1"}""");
        native.CallForText(ScriptedSdkHost.CallMethod, "ZelkCombine", "queryLocalProducts", "");

        Assert.True(_frames.RunUntil(() => _ads.Received.Count == 3 && _combine.Received.Count == 1, maxFrames: 200));

        // The order matters: the ad is shown (210205), then the reward is granted (210201), then
        // the ad closes (210204).
        Assert.Equal(["210205", "210201", "210204"], _ads.Received.Select(a => Field(a.Json, "status")));
        Assert.All(_ads.Received, a => Assert.Equal("p1", JsonDocument.Parse(a.Json).RootElement.GetProperty("data").GetProperty("placement_id").GetString()));
        var products = JsonDocument.Parse(_combine.Received[0].Json).RootElement.GetProperty("data").GetProperty("local_product_infos");
        // Rebuilding each product from its JSON fields and comparing it with the catalogue checks
        // every field's mapping as well as the order.
        Assert.Equal(
            s_catalogue,
            products.EnumerateArray().Select(p => new SimulatedProduct(
                Text(p, "product_id"), Text(p, "title"), Text(p, "desc"), Text(p, "price"), Text(p, "format_price"), Text(p, "currency_code"))));
    }

    private static string Text(JsonElement element, string name) => element.GetProperty(name).GetString()!;

    private static string? Field(string json, string name) => JsonDocument.Parse(json).RootElement.GetProperty(name).GetString();

    /// <summary>
    /// The engine finds these private methods by name, so renaming one cuts it off from its
    /// answers. Each stores its own name, which lets a test see which callback ran.
    /// </summary>
    private sealed class Receiver : Script
    {
        public List<(string Method, string Json)> Received { get; } = [];

        private void ZelkCombinePayCallback(string json) => Received.Add((nameof(ZelkCombinePayCallback), json));

        private void ZelkCombineQueryLocalProductsCallback(string json) => Received.Add((nameof(ZelkCombineQueryLocalProductsCallback), json));

        private void ZelkAMRewardCallback(string json) => Received.Add((nameof(ZelkAMRewardCallback), json));
    }
}
