/*
 * Checks that the bridges' facades and receiver objects stay single and survive a scene change,
 * that malformed answers are dropped, and that a game-side session runs from start to reward. An
 * answer goes from the host to a receiver object found by name, which parses the JSON and runs the
 * callback held by the matching facade. Engine, host and facades are shared with the other tests
 * of the collection, so the constructor resets the fixture and a test sets the callbacks it relies
 * on before it sends anything.
 */
using GameSide;
using Zelk.SimulatedHost;
using ZelkADMediation;
using ZelkCombine;
using ZelkPrivacy;
using ZelkService;

namespace ZelkBridge.Tests;

[Collection(nameof(BridgeCollection))]
public sealed class BridgeLifetimeTests
{
    private readonly BridgeFixture _bridge;

    public BridgeLifetimeTests(BridgeFixture bridge)
    {
        _bridge = bridge;
        _bridge.Reset();
    }

    [Fact]
    public void Each_bridge_makes_one_facade_and_one_persistent_receiver_object_however_often_it_is_asked()
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(ZelkCombineBridge.Instance, ZelkCombineBridge.Instance);
            Assert.Same(ZelkADMediationBridge.Instance, ZelkADMediationBridge.Instance);
            Assert.Same(ZelkPrivacyBridge.Instance, ZelkPrivacyBridge.Instance);
            Assert.Same(ZelkServiceBridge.Instance, ZelkServiceBridge.Instance);
        }

        // Four facades were asked for, yet three names are expected: the service bridge adds no
        // entity whose name starts with "Zelk". The exact list would also show a duplicate
        // receiver.
        var receivers = _bridge.Engine.World.Entities.Where(e => e.Name.StartsWith("Zelk", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            ["ZelkADMediationBridgeCallback", "ZelkCombineBridgeCallback", "ZelkPrivacyBridgeCallback"],
            receivers.Select(e => e.Name).Order(StringComparer.Ordinal));
        Assert.All(receivers, e => Assert.True(e.Persistent));
        // One script on the object shows that repeated reads of Instance did not attach a second
        // receiver to the same entity.
        Assert.Single(_bridge.Engine.World.Find("ZelkCombineBridgeCallback")!.Scripts);
    }

    [Fact]
    public void Receivers_still_answer_after_a_scene_change()
    {
        var told = new List<bool>();
        ZelkCombineBridge.Instance.ZelkCombineLogoutCallback = told.Add;
        ZelkPrivacyBridge.Instance.ZelkPRAuthCallback = (agreed, _) => told.Add(agreed);

        // The answers below are addressed by object name, so a receiver that went away with the
        // old scene would leave the list short.
        _bridge.Engine.World.ChangeScene("battle");
        _bridge.Answer("ZelkCombineBridgeCallback", "ZelkCombineLogoutCallback", """{"status":"0"}""");
        _bridge.Answer("ZelkPrivacyBridgeCallback", "ZelkPRAuthCallback", """{"status":"1","data":{}}""");

        // Both answers read as true from different codes: logout takes "0" as success, while
        // consent takes "1" as agreed.
        Assert.Equal([true, true], told);
        ZelkCombineBridge.Instance.ZelkCombineLogoutCallback = null;
    }

    /// <summary>
    /// The rows cover empty text, plain text, a cut-off object, and valid JSON of the wrong kind:
    /// null, an array, a string and a number.
    /// </summary>
    [Theory]
    [InlineData("ZelkCombineBridgeCallback", "ZelkCombineInitCallback", "")]
    [InlineData("ZelkCombineBridgeCallback", "ZelkCombineLoginCallback", "not json")]
    [InlineData("ZelkCombineBridgeCallback", "ZelkCombinePayCallback", "null")]
    [InlineData("ZelkCombineBridgeCallback", "ZelkCombineQueryLocalProductsCallback", "[1,2]")]
    [InlineData("ZelkADMediationBridgeCallback", "ZelkAMRewardCallback", "\"0\"")]
    [InlineData("ZelkADMediationBridgeCallback", "ZelkAMInitCallback", "210101")]
    [InlineData("ZelkPrivacyBridgeCallback", "ZelkPRAuthCallback", "{\"status\":")]
    public void An_answer_that_is_no_JSON_object_is_dropped_with_one_warning_naming_the_receiver_method(string target, string method, string text)
    {
        var called = false;
        ZelkCombineBridge.Instance.ZelkCombineInitCallback = _ => called = true;
        ZelkCombineBridge.Instance.ZelkCombineLoginCallback = new ZelkCombineLoginCallback(_ => called = true, _ => called = true, _ => called = true);
        ZelkADMediationBridge.Instance.ZelkAMInitCallback = new ZelkAMInitCallback(_ => called = true, _ => called = true);
        ZelkPrivacyBridge.Instance.ZelkPRAuthCallback = (_, _) => called = true;

        _bridge.Answer(target, method, text);

        Assert.False(called);
        // Comparing the whole list proves both the wording and that there is exactly one warning;
        // a login answer gives "ZelkCombineLoginCallback: the answer is not a JSON object; it was
        // dropped."
        Assert.Equal([$"{method}: the answer is not a JSON object; it was dropped."], _bridge.Warnings);
        Assert.Empty(_bridge.Errors);
        ZelkCombineBridge.Instance.ZelkCombineInitCallback = null;
    }

    [Fact]
    public void A_game_using_only_the_public_surface_runs_a_session_against_the_host()
    {
        var host = _bridge.Host;
        // The script must be in place before the session starts, because the init calls are made
        // inside it. A null function name stands for a call on the init path, which carries none.
        host.AnswerOn("ZelkCombine", null, new HostAnswer("ZelkCombineBridgeCallback", "ZelkCombineInitCallback", """{"status":"0"}""", AfterFrames: 1))
            .AnswerOn("ZelkADMediation", null, new HostAnswer("ZelkADMediationBridgeCallback", "ZelkAMInitCallback", """{"status":"210101"}"""))
            .AnswerOn("ZelkPrivacy", null, new HostAnswer("ZelkPrivacyBridgeCallback", "ZelkPRAuthCallback", """{"status":"1","data":{"use_channel_privacy":"0"}}""", AfterFrames: 2))
            .AnswerOn("ZelkCombine", "doLogin", new HostAnswer("ZelkCombineBridgeCallback", "ZelkCombineLoginCallback",
                """{"status":0,"message":"ok","data":{"open_id":"o-1","identity_age":"30"}}""", AfterFrames: 3))
            .AnswerOn("ZelkCombine", "doPay", call => new HostAnswer("ZelkCombineBridgeCallback", "ZelkCombinePayCallback",
                // The host echoes the game's order id back, as the real one does.
                $$$"""{"status":"0","data":{"order_id":"sdk-1","game_order_id":"{{{OrderIdOf(call)}}}"}}"""))
            .AnswerOn("ZelkADMediation", "loadReward", new HostAnswer("ZelkADMediationBridgeCallback", "ZelkAMRewardCallback", """{"status":"210207","data":{"placement_id":"daily"}}"""))
            .SetResult("ZelkADMediation", "isRewardLoad", null);

        var session = new SdkSession();
        session.Start("1.2.0");
        session.Login("1.2.0");
        session.Buy("gem.60", "order-77");
        session.OfferReward("daily");
        // Five frames outlast the longest scripted delay of three, so the login answer has arrived
        // before the events are compared.
        _bridge.Frames.Step(5);

        // Events follow delivery, not call order: the three answers without a delay come first,
        // then init after 1 frame, consent after 2 and login after 3.
        Assert.Equal(["ads-ready", "paid:order-77:sdk-1", "reward-loaded:daily", "init:True", "consent:True:False", "login:o-1:30"], session.Events);
        // An init call has a null function name, which prints as nothing after the slash. Login
        // also triggers the service bridge's beforeLogin, and the null isRewardLoad result leads
        // to loadReward.
        Assert.Equal(
            ["ZelkCombine/", "ZelkCombine/registVersion", "ZelkADMediation/", "ZelkADMediation/registVersion", "ZelkPrivacy/", "ZelkPrivacy/registVersion",
             "ZelkService/doInit", "ZelkService/registVersion", "ZelkCombine/doLogin", "ZelkService/beforeLogin", "ZelkCombine/doPay",
             "ZelkADMediation/isRewardLoad", "ZelkADMediation/loadReward"],
            host.Calls.Select(c => $"{c.SdkName}/{c.FunctionName}"));
    }

    /// <summary>
    /// Cuts the order id out of the pay arguments, which must contain the marker: the text from
    /// there to the next quote is returned, here order-77. An id with an escaped quote would be cut
    /// short.
    /// </summary>
    private static string OrderIdOf(HostCall call)
    {
        var marker = "\"gameOrderId\":\"";
        var start = call.Arguments!.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        return call.Arguments[start..call.Arguments.IndexOf('"', start)];
    }
}
