/*
 * Feeds JSON answers to the ad bridge's receiver object and checks which callback field runs and
 * with what record. The constructor fills the four callback holders with recorders that append to
 * one list, so a test sees both the calls made and their order. Tests that need a missing holder
 * or field overwrite the bridge's setup before answering. The fixture's log shows whether the
 * bridge stayed silent, warned or reported an error.
 */
using ZelkADMediation;
using ZelkBase;

namespace ZelkBridge.Tests;

[Collection(nameof(BridgeCollection))]
public sealed class AdAnswerTests
{
    private const string Receiver = "ZelkADMediationBridgeCallback";

    private readonly BridgeFixture _bridge;
    /// <summary>
    /// Typed as object so that both record types fit in one list. The tests compare whole entries,
    /// which relies on the records being equal by value.
    /// </summary>
    private readonly List<(string Field, object Record)> _seen = [];

    /// <summary>
    /// The bridge is a shared instance, while xUnit constructs this class anew for each test case.
    /// Setting all four holders here keeps a holder that one test cleared from affecting the next.
    /// </summary>
    public AdAnswerTests(BridgeFixture bridge)
    {
        _bridge = bridge;
        _bridge.Reset();
        var ads = ZelkADMediationBridge.Instance;
        ads.ZelkAMInitCallback = new ZelkAMInitCallback(Record<CommonInfo>("ZelkAMResponsInitSuccess"), Record<CommonInfo>("ZelkAMResponsInitFailure"));
        // Named arguments guard against the reward holder's different set of fields: it has a
        // success callback that the banner and interstitial holders lack.
        ads.ZelkAMRewardCallback = new ZelkAMRewardCallback(
            successCallback: Record<ZelkAMResponInfo>("success"),
            showCallback: Record<ZelkAMResponInfo>("show"),
            showFailureCallback: Record<ZelkAMResponInfo>("showFailure"),
            clickCallback: Record<ZelkAMResponInfo>("click"),
            closeCallback: Record<ZelkAMResponInfo>("close"),
            loadFailureCallback: Record<ZelkAMResponInfo>("loadFailure"),
            loadSuccessCallback: Record<ZelkAMResponInfo>("loadSuccess"));
        // These labels are matched by position, so swapping two would make the code table below
        // fail although the bridge was right.
        ads.ZelkAMBannerCallback = new ZelkAMBannerCallback(
            Record<ZelkAMResponInfo>("show"), Record<ZelkAMResponInfo>("showFailure"), Record<ZelkAMResponInfo>("click"),
            Record<ZelkAMResponInfo>("close"), Record<ZelkAMResponInfo>("loadFailure"), Record<ZelkAMResponInfo>("loadSuccess"));
        ads.ZelkAMInterstitialCallback = new ZelkAMInterstitialCallback(
            Record<ZelkAMResponInfo>("show"), Record<ZelkAMResponInfo>("showFailure"), Record<ZelkAMResponInfo>("click"),
            Record<ZelkAMResponInfo>("close"), Record<ZelkAMResponInfo>("loadFailure"), Record<ZelkAMResponInfo>("loadSuccess"));
    }

    /// <summary>
    /// Returns a handler that remembers its label, so one list can tell apart fields that share the
    /// same delegate type.
    /// </summary>
    private Action<T> Record<T>(string field) => record => _seen.Add((field, record!));

    private void Answer(string method, string json) => _bridge.Answer(Receiver, method, json);

    /// <summary>
    /// The last digits do not mean the same in each family: 210201 is the reward's success, while
    /// 210301 and 210401 report that an ad is shown. A code must therefore be read together with
    /// the callback method.
    /// </summary>
    [Theory]
    [InlineData("ZelkAMRewardCallback", "210201", "success")]
    [InlineData("ZelkAMRewardCallback", "210202", "showFailure")]
    [InlineData("ZelkAMRewardCallback", "210203", "click")]
    [InlineData("ZelkAMRewardCallback", "210204", "close")]
    [InlineData("ZelkAMRewardCallback", "210205", "show")]
    [InlineData("ZelkAMRewardCallback", "210206", "loadFailure")]
    [InlineData("ZelkAMRewardCallback", "210207", "loadSuccess")]
    [InlineData("ZelkAMBannerCallback", "210301", "show")]
    [InlineData("ZelkAMBannerCallback", "210302", "showFailure")]
    [InlineData("ZelkAMBannerCallback", "210303", "click")]
    [InlineData("ZelkAMBannerCallback", "210304", "close")]
    [InlineData("ZelkAMBannerCallback", "210305", "loadFailure")]
    [InlineData("ZelkAMBannerCallback", "210306", "loadSuccess")]
    [InlineData("ZelkAMInterstitialCallback", "210401", "show")]
    [InlineData("ZelkAMInterstitialCallback", "210402", "showFailure")]
    [InlineData("ZelkAMInterstitialCallback", "210403", "click")]
    [InlineData("ZelkAMInterstitialCallback", "210404", "close")]
    [InlineData("ZelkAMInterstitialCallback", "210405", "loadFailure")]
    [InlineData("ZelkAMInterstitialCallback", "210406", "loadSuccess")]
    public void Each_ad_code_reaches_its_field_with_the_placement(string method, string status, string field)
    {
        // Three dollar signs make triple braces the placeholder, which leaves the two closing
        // braces at the end of the JSON as plain text.
        Answer(method, $$$"""{"status":"{{{status}}}","message":"m","data":{"placement_id":"place-1"}}""");

        // The nested placement_id must arrive as placementId on the record, beside the outer
        // status and message.
        Assert.Equal([(field, (object)new ZelkAMResponInfo { status = status, message = "m", placementId = "place-1" })], _seen);
        Assert.Empty(_bridge.Log.Entries);
    }

    [Theory]
    [InlineData("210101", "ZelkAMResponsInitSuccess")]
    [InlineData("210102", "ZelkAMResponsInitFailure")]
    public void Init_codes_reach_their_field_and_need_no_data(string status, string field)
    {
        // The status is sent here as a bare JSON number, yet the record must hold it as text.
        // There is no data object at all.
        Answer("ZelkAMInitCallback", $$"""{"status":{{status}},"message":"m"}""");

        Assert.Equal([(field, (object)new CommonInfo { status = status, message = "m" })], _seen);
    }

    /// <summary>
    /// The rows cover codes of another ad family, codes just past the end of a family (210208,
    /// 210307), and an empty or unrelated status.
    /// </summary>
    [Theory]
    [InlineData("ZelkAMInitCallback", "210201")]
    [InlineData("ZelkAMInitCallback", "")]
    [InlineData("ZelkAMRewardCallback", "210301")]
    [InlineData("ZelkAMRewardCallback", "210208")]
    [InlineData("ZelkAMBannerCallback", "210201")]
    [InlineData("ZelkAMBannerCallback", "210307")]
    [InlineData("ZelkAMInterstitialCallback", "210301")]
    [InlineData("ZelkAMInterstitialCallback", "0")]
    public void A_code_outside_the_table_writes_the_receivers_warning_and_calls_nothing(string method, string status)
    {
        Answer(method, $$$"""{"status":"{{{status}}}","data":{"placement_id":"p"}}""");

        Assert.Empty(_seen);
        // The warning is compared whole, including the method name and the status, so an empty
        // status leaves nothing after the colon.
        Assert.Equal([$"ZelkADMediation {method} 暂无此回调类型 status:{status}"], _bridge.Warnings);
    }

    [Fact]
    public void Without_the_holder_nothing_is_called_or_logged_whatever_the_code()
    {
        // Most codes sent below would cause a warning if the holder were present. Silence shows
        // that a missing holder ends the handling before the code is judged.
        var ads = ZelkADMediationBridge.Instance;
        ads.ZelkAMInitCallback = null;
        ads.ZelkAMRewardCallback = null;
        ads.ZelkAMBannerCallback = null;
        ads.ZelkAMInterstitialCallback = null;

        Answer("ZelkAMInitCallback", """{"status":"999"}""");
        Answer("ZelkAMRewardCallback", """{"status":"210301","data":{}}""");
        Answer("ZelkAMBannerCallback", """{"status":"210301","data":{}}""");
        Answer("ZelkAMInterstitialCallback", """{"status":"1","data":{}}""");

        Assert.Empty(_seen);
        Assert.Empty(_bridge.Log.Entries);
    }

    [Fact]
    public void An_init_success_whose_field_is_absent_does_nothing()
    {
        // Only the failure field is filled, so a success code must not fall through to it, and the
        // null success field must not cause an error.
        ZelkADMediationBridge.Instance.ZelkAMInitCallback = new ZelkAMInitCallback(null, Record<CommonInfo>("failure"));

        Answer("ZelkAMInitCallback", """{"status":"210101"}""");

        Assert.Empty(_seen);
        Assert.Empty(_bridge.Log.Entries);
    }

    /// <summary>
    /// Data is absent, a string, null or an array. Two rows also carry codes outside their table,
    /// yet no warning about the code appears, so the data is read before the code is looked up.
    /// </summary>
    [Theory]
    [InlineData("ZelkAMRewardCallback", """{"status":"210201"}""")]
    [InlineData("ZelkAMRewardCallback", """{"status":"210301","data":"x"}""")]
    [InlineData("ZelkAMBannerCallback", """{"status":"210301","data":null}""")]
    [InlineData("ZelkAMInterstitialCallback", """{"status":"0","data":[]}""")]
    public void An_ad_answer_without_usable_data_runs_no_callback_and_writes_no_warning(string method, string json)
    {
        Answer(method, json);

        Assert.Empty(_seen);
        Assert.Empty(_bridge.Warnings);
        // The failure to read the data shows up as a logged error and is not thrown out of Answer.
        Assert.Contains(_bridge.Errors, e => e.Contains("Instance of JsonData is not a dictionary", StringComparison.Ordinal));
    }
}
