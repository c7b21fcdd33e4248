/*
 * Checks what the four facades send to the host and how its results and failures come back to the
 * game. A table pairs each operation with the call it must produce, and one theory runs every row
 * against the calls the scripted host recorded. Further tests cover the text getters, the
 * is-loaded questions, exceptions raised in the host, and a host that is taken away and replaced.
 * The host's script and record are shared across the collection, so the constructor's reset must
 * come first for a test to see just its own calls.
 */
using Ember.Native;
using Zelk.SimulatedHost;
using ZelkADMediation;
using ZelkCombine;
using ZelkPrivacy;
using ZelkService;

namespace ZelkBridge.Tests;

[Collection(nameof(BridgeCollection))]
public sealed class OutgoingCallTests
{
    /// <summary>
    /// The host has two entry methods. A call on the init path names the SDK but no function, so
    /// its rows hold null there; the general path names both.
    /// </summary>
    private const string Init = ScriptedSdkHost.InitMethod;
    private const string General = ScriptedSdkHost.CallMethod;

    private readonly BridgeFixture _bridge;

    public OutgoingCallTests(BridgeFixture bridge)
    {
        _bridge = bridge;
        _bridge.Reset();
    }

    /// <summary>
    /// A property, so the lambdas in the static tables look up the facade when they are run, not
    /// when the table is built. A stored facade could belong to an engine that is already gone.
    /// </summary>
    private static IZelkCombine Combine => ZelkCombineBridge.Instance;

    private static IZelkADMediation Ads => ZelkADMediationBridge.Instance;

    // Every facade operation: the host method it reaches (init or general path), SDK, function and the exact argument text.
    private static readonly Dictionary<string, (Action Call, string Method, string Sdk, string? Function, string Arguments)> s_calls = new()
    {
        ["Combine.DoInit"] = (() => Combine.DoInit("1.2.0"), Init, "ZelkCombine", null, """{"gameVersion":"1.2.0"}"""),
        ["Combine.DoInit absent version"] = (() => Combine.DoInit(null), Init, "ZelkCombine", null, """{"gameVersion":null}"""),
        ["Combine.DoLogin"] = (() => Combine.DoLogin(), General, "ZelkCombine", "doLogin", ""),
        ["Combine.DoSwitchAccount"] = (() => Combine.DoSwitchAccount(), General, "ZelkCombine", "doSwitchAccount", ""),
        ["Combine.DoLogout"] = (() => Combine.DoLogout(), General, "ZelkCombine", "doLogout", ""),
        ["Combine.DoUserCenter"] = (() => Combine.DoUserCenter("p1", "Ann", "3", "s1", "North", "2"), General, "ZelkCombine", "doUserCenter",
            """{"playerId":"p1","playerName":"Ann","playerLevel":"3","serverId":"s1","serverName":"North","vipLevel":"2"}"""),
        ["Combine.DoUserCenter absent texts"] = (() => Combine.DoUserCenter(null, "", null, "s1", null, null), General, "ZelkCombine", "doUserCenter",
            """{"playerId":null,"playerName":"","playerLevel":null,"serverId":"s1","serverName":null,"vipLevel":null}"""),
        ["Combine.DoPay rsa"] = (() => Combine.DoPay("p1", "Ann", "3", "s1", "North", "g7", "Gems", "6.00", "o-9", PaySignType.rsa, "2", "ext", "https://n"), General, "ZelkCombine", "doPay",
            """{"playerId":"p1","playerName":"Ann","playerLevel":"3","serverId":"s1","serverName":"North","goodsId":"g7","goodsName":"Gems","payAmount":"6.00","gameOrderId":"o-9","notifyExt":"ext","vipLevel":"2","paySignType":"rsa","notifyURL":"https://n"}"""),
        ["Combine.DoPay md5"] = (() => Combine.DoPay("", "", "", "", "", "", "", "", "", PaySignType.md5, "", "", ""), General, "ZelkCombine", "doPay",
            """{"playerId":"","playerName":"","playerLevel":"","serverId":"","serverName":"","goodsId":"","goodsName":"","payAmount":"","gameOrderId":"","notifyExt":"","vipLevel":"","paySignType":"md5","notifyURL":""}"""),
        ["Combine.DoPay unnamed sign type"] = (() => Combine.DoPay("", "", "", "", "", "", "", "", "", (PaySignType)7, "", "", ""), General, "ZelkCombine", "doPay",
            """{"playerId":"","playerName":"","playerLevel":"","serverId":"","serverName":"","goodsId":"","goodsName":"","payAmount":"","gameOrderId":"","notifyExt":"","vipLevel":"","paySignType":"7","notifyURL":""}"""),
        ["Combine.DoCollectInfo levelUp"] = (() => Combine.DoCollectInfo(CollectMethod.levelUp, "p1", "Ann", "4", "s1", "North", "1700000000"), General, "ZelkCombine", "doCollectInfo",
            """{"method":"levelUp","playerId":"p1","playerName":"Ann","playerLevel":"4","serverId":"s1","serverName":"North","playerTime":"1700000000"}"""),
        ["Combine.DoCollectInfo enterServer"] = (() => Combine.DoCollectInfo(CollectMethod.enterServer, "", "", "", "", "", ""), General, "ZelkCombine", "doCollectInfo",
            """{"method":"enterServer","playerId":"","playerName":"","playerLevel":"","serverId":"","serverName":"","playerTime":""}"""),
        ["Combine.DoCollectInfo unnamed method"] = (() => Combine.DoCollectInfo((CollectMethod)9, "", "", "", "", "", ""), General, "ZelkCombine", "doCollectInfo",
            """{"method":"9","playerId":"","playerName":"","playerLevel":"","serverId":"","serverName":"","playerTime":""}"""),
        ["Combine.DoExitGame"] = (() => Combine.DoExitGame(), General, "ZelkCombine", "doExitGame", ""),
        ["Combine.QueryLocalProducts absent"] = (() => Combine.QueryLocalProducts(null), General, "ZelkCombine", "queryLocalProducts", "null"),
        ["Combine.QueryLocalProducts empty"] = (() => Combine.QueryLocalProducts([]), General, "ZelkCombine", "queryLocalProducts", """{"products":""}"""),
        ["Combine.QueryLocalProducts two"] = (() => Combine.QueryLocalProducts(["gem.60", "gem.300"]), General, "ZelkCombine", "queryLocalProducts", """{"products":"gem.60,gem.300"}"""),
        ["Combine.DoADTrackingReport"] = (() => Combine.DoADTrackingReport("purchase", """{"value":6}"""), General, "ZelkCombine", "doADTrackingReport",
            """{"event":"purchase","params":"{\"value\":6}"}"""),
        ["Combine.GetADTrackingData"] = (() => Combine.GetADTrackingData(), General, "ZelkCombine", "getADTrackingData", ""),
        ["Combine.GetAppId"] = (() => Combine.GetAppId(), General, "ZelkCombine", "getAppId", ""),
        ["Combine.GetChannelId"] = (() => Combine.GetChannelId(), General, "ZelkCombine", "getChannelId", ""),
        ["Combine.GetDeviceId"] = (() => Combine.GetDeviceId(), General, "ZelkCombine", "getDeviceId", ""),
        ["Combine.GetPlatformName"] = (() => Combine.GetPlatformName(), General, "ZelkCombine", "getPlatformName", ""),
        ["Combine.GetPassportCode"] = (() => Combine.GetPassportCode(), General, "ZelkCombine", "getPassportCode", ""),
        ["Combine.GetPaymentCode"] = (() => Combine.GetPaymentCode(), General, "ZelkCombine", "getPaymentCode", ""),
        ["Combine.GetChannelTemplateId"] = (() => Combine.GetChannelTemplateId(), General, "ZelkCombine", "getChannelTemplateId", ""),
        ["Combine.GetChannelTemplateCode"] = (() => Combine.GetChannelTemplateCode(), General, "ZelkCombine", "getChannelTemplateCode", ""),

        ["Ads.DoInit"] = (() => Ads.DoInit("1.2.0"), Init, "ZelkADMediation", null, """{"gameVersion":"1.2.0"}"""),
        ["Ads.LoadReward"] = (() => Ads.LoadReward("r1"), General, "ZelkADMediation", "loadReward", """{"placementId":"r1"}"""),
        ["Ads.ShowReward"] = (() => Ads.ShowReward("r1"), General, "ZelkADMediation", "showReward", """{"placementId":"r1"}"""),
        ["Ads.IsRewardLoad"] = (() => Ads.IsRewardLoad("r1"), General, "ZelkADMediation", "isRewardLoad", """{"placementId":"r1"}"""),
        ["Ads.LoadBanner"] = (() => Ads.LoadBanner("b1", "center", "bottom"), General, "ZelkADMediation", "loadBanner",
            """{"placementId":"b1","horizontalPosition":"center","verticalPosition":"bottom"}"""),
        ["Ads.LoadBanner absent"] = (() => Ads.LoadBanner(null, null, ""), General, "ZelkADMediation", "loadBanner",
            """{"placementId":null,"horizontalPosition":null,"verticalPosition":""}"""),
        ["Ads.ShowBanner"] = (() => Ads.ShowBanner("b1"), General, "ZelkADMediation", "showBanner", """{"placementId":"b1"}"""),
        ["Ads.IsBannerLoad"] = (() => Ads.IsBannerLoad("b1"), General, "ZelkADMediation", "isBannerLoad", """{"placementId":"b1"}"""),
        ["Ads.LoadInterstitial"] = (() => Ads.LoadInterstitial("i1"), General, "ZelkADMediation", "loadInterstitial", """{"placementId":"i1"}"""),
        ["Ads.ShowInterstitial"] = (() => Ads.ShowInterstitial("i1"), General, "ZelkADMediation", "showInterstitial", """{"placementId":"i1"}"""),
        ["Ads.IsInterstitialLoad"] = (() => Ads.IsInterstitialLoad("i1"), General, "ZelkADMediation", "isInterstitialLoad", """{"placementId":"i1"}"""),

        ["Privacy.Start"] = (() => ZelkPrivacyBridge.Instance.Start(["Terms", "Policy"], new Dictionary<string, string> { ["camera"] = "Scans codes.", ["storage"] = "Saves." }, "app-1", "key-1"),
            Init, "ZelkPrivacy", null,
            """{"protocolTitles":["Terms","Policy"],"permissionInfos":[{"type":"camera","desc":"Scans codes."},{"type":"storage","desc":"Saves."}],"appid":"app-1","appKey":"key-1"}"""),
        ["Privacy.Start absent collections"] = (() => ZelkPrivacyBridge.Instance.Start(null, null, null, "k"), Init, "ZelkPrivacy", null,
            """{"protocolTitles":[],"permissionInfos":[],"appid":null,"appKey":"k"}"""),
        ["Privacy.Start absent title and value"] = (() => ZelkPrivacyBridge.Instance.Start([null!], new Dictionary<string, string> { ["K"] = null! }, "a", "k"), Init, "ZelkPrivacy", null,
            """{"protocolTitles":[null],"permissionInfos":[{"type":"K","desc":""}],"appid":"a","appKey":"k"}"""),
        ["Privacy.CheckAuth"] = (() => ZelkPrivacyBridge.Instance.CheckAuth(), General, "ZelkPrivacy", "checkAuth", ""),

        ["Service.DoInit"] = (() => ZelkServiceBridge.Instance.DoInit("ch", "app-1", "key-1"), General, "ZelkService", "doInit", """{"channelId":"ch","appId":"app-1","appKey":"key-1"}"""),
        ["Service.BeforeLogin"] = (() => ZelkServiceBridge.Instance.BeforeLogin("1.2.0"), General, "ZelkService", "beforeLogin", """{"gameVersion":"1.2.0"}"""),
        ["Service.BeforeEnterGame"] = (() => ZelkServiceBridge.Instance.BeforeEnterGame("1.2.0", "o1"), General, "ZelkService", "beforeEnterGame", """{"gameVersion":"1.2.0","openId":"o1"}"""),
        ["Service.AfterEnterGame"] = (() => ZelkServiceBridge.Instance.AfterEnterGame("1.2.0", "o1", "s1", "North", "p1", "Ann", "4", "1"), General, "ZelkService", "afterEnterGame",
            """{"gameVersion":"1.2.0","openId":"o1","serverId":"s1","serverName":"North","playerId":"p1","playerName":"Ann","playerLevel":"4","playerLevelVip":"1"}"""),
    };

    /// <summary>
    /// Passes the row names alone, because the rows hold delegates; the test looks its row up
    /// again. Names must be unique, and their endings matter too, since the test tells
    /// initialisations apart by name.
    /// </summary>
    public static TheoryData<string> CallNames => new(s_calls.Keys);

    /// <summary>
    /// The rows also fix how unusual input is written. A null text is sent as JSON null and an
    /// empty one as "". An enum value without a name goes out as its number, so (PaySignType)7
    /// becomes "7". A null permission description becomes "", while a null protocol title stays
    /// null. Null products send the bare text null, but an empty list sends {"products":""}.
    /// </summary>
    [Theory]
    [MemberData(nameof(CallNames))]
    public void Each_operation_reaches_the_host_once_with_its_path_function_and_exact_argument_text(string name)
    {
        // The arguments are compared as exact text, so member order counts, and JSON passed in as
        // a text, as in DoADTrackingReport, must come out escaped inside a string.
        var (call, method, sdk, function, arguments) = s_calls[name];

        call();

        var calls = _bridge.Host.Calls;
        // The frame number is part of the comparison: no frame is stepped here, so the call has to
        // reach the host at once, within the caller's frame.
        Assert.Equal(new HostCall(method, sdk, function, arguments, _bridge.Engine.Clock.FrameCount), calls[0]);
        // Initialisations are followed by exactly one version registration; nothing else makes a second call.
        var isInitialisation = name.EndsWith(".DoInit", StringComparison.Ordinal) || name.EndsWith(".DoInit absent version", StringComparison.Ordinal) || name.StartsWith("Privacy.Start", StringComparison.Ordinal);
        // Comparing the whole remainder catches a missing registration as well as an extra call.
        // Service.DoInit counts as an initialisation by its name although it takes the general
        // path, while Privacy.CheckAuth does not. A new initialisation row needs a name that the
        // test above recognises.
        Assert.Equal(isInitialisation ? new string?[] { "registVersion" } : [], calls.Skip(1).Select(c => c.FunctionName));
    }

    [Fact]
    public void GetIDFA_answers_the_empty_text_without_reaching_the_host()
    {
        // The scripted result is bait: if the getter did ask the host, this text would come back
        // instead of the empty one.
        _bridge.Host.SetResult("ZelkCombine", "getIDFA", "should-not-be-read");
        Assert.Equal("", Combine.GetIDFA());
        Assert.Empty(_bridge.Host.Calls);
    }

    /// <summary>
    /// Must stay a computed property. The table is declared below it, and static initialisers run
    /// in textual order, so an initialised property here would read the table while it is still
    /// null.
    /// </summary>
    public static TheoryData<string> Getters => new(s_getters.Keys);

    /// <summary>
    /// The key is the host's function name, used both to script the result and to find the getter,
    /// so a getter that asks for another function would miss its scripted value.
    /// </summary>
    private static readonly Dictionary<string, Func<string?>> s_getters = new()
    {
        ["getADTrackingData"] = () => Combine.GetADTrackingData(),
        ["getAppId"] = () => Combine.GetAppId(),
        ["getChannelId"] = () => Combine.GetChannelId(),
        ["getDeviceId"] = () => Combine.GetDeviceId(),
        ["getPlatformName"] = () => Combine.GetPlatformName(),
        ["getPassportCode"] = () => Combine.GetPassportCode(),
        ["getPaymentCode"] = () => Combine.GetPaymentCode(),
        ["getChannelTemplateId"] = () => Combine.GetChannelTemplateId(),
        ["getChannelTemplateCode"] = () => Combine.GetChannelTemplateCode(),
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Getters_hand_over_the_host_result_unchanged_and_nothing_when_it_gives_nothing(string function)
    {
        var get = s_getters[function];
        // Nothing is scripted after the reset, and the getter passes on that null instead of
        // turning it into an empty text.
        Assert.Null(get());

        // The outer spaces and the quoted JSON would expose any trimming, parsing or unescaping on
        // the way back.
        _bridge.Host.SetResult("ZelkCombine", function, " value {\"x\":1} ");
        Assert.Equal(" value {\"x\":1} ", get());
        // An empty result stays empty and is kept apart from null, so a caller can tell "gave
        // nothing" from "gave an empty text".
        _bridge.Host.SetResult("ZelkCombine", function, "");
        Assert.Equal("", get());
    }

    /// <summary>
    /// The match is exact: "true" is not accepted, " 1" is not trimmed, and null means not loaded
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Is_loaded_tests_answer_true_exactly_for_the_host_text_1(string? result, bool expected)
    {
        // All three functions get the same result so that one row tests the three questions
        // together. That each asks for its own function is proved by the call table.
        foreach (var function in new[] { "isRewardLoad", "isBannerLoad", "isInterstitialLoad" })
        {
            _bridge.Host.SetResult("ZelkADMediation", function, result);
        }

        Assert.Equal(expected, Ads.IsRewardLoad("p"));
        Assert.Equal(expected, Ads.IsBannerLoad("p"));
        Assert.Equal(expected, Ads.IsInterstitialLoad("p"));
    }

    [Fact]
    public void A_failure_inside_the_host_reaches_the_game_caller()
    {
        var failure = new InvalidOperationException("sdk not ready");
        // The second failure is set with a null function name, which puts it on the init path that
        // Ads.DoInit takes.
        _bridge.Host.SetFailure("ZelkCombine", "doLogin", failure).SetFailure("ZelkADMediation", null, failure);

        // The game sees a NativeCallException with the host's exception inside. Same checks for
        // the very instance, so type, message and stack are still there for the caller.
        Assert.Same(failure, Assert.Throws<NativeCallException>(() => Combine.DoLogin()).InnerException);
        Assert.Same(failure, Assert.Throws<NativeCallException>(() => Ads.DoInit("1")).InnerException);
        // The failed init call ends the operation: no version registration follows it.
        Assert.DoesNotContain(_bridge.Host.Calls, c => c.FunctionName == "registVersion");
    }

    [Fact]
    public void Without_a_registered_host_a_call_fails_and_a_fresh_host_is_reached_through_the_same_channel()
    {
        Combine.DoLogout(); // the channel's handle exists from here on
        // The assertion makes sure that a host was registered and is now gone; otherwise the next
        // check would prove nothing.
        Assert.True(NativeClasses.Unregister(ScriptedSdkHost.ClassName));
        try
        {
            // The handle made by the logout above must not keep reaching the removed host. The
            // exception type differs from the one for a failure inside the host, so a caller can
            // tell the two apart.
            Assert.Throws<NativeClassNotFoundException>(() => Combine.DoLogin());

            // The using declaration ends with the try block, so this host is disposed before the
            // finally block installs the shared one again. Keep that order, since both serve the
            // same class name.
            using var fresh = new ScriptedSdkHost(_bridge.Engine).Install();
            Combine.DoLogin();
            // Exactly one call is expected: the login that failed while no host was there is not
            // kept and sent later.
            Assert.Equal("doLogin", Assert.Single(fresh.Calls).FunctionName);
        }
        finally
        {
            // Runs even when an assertion fails. The shared host serves the rest of the
            // collection, and without it their calls would fail like the login above.
            _bridge.Host.Install();
        }
    }
}
