/*
 * Sends the receivers answers whose status is an unquoted word that is no number, and checks that
 * none reports success. Cases crosses the receivers with the words; the test then sets recording
 * callbacks, delivers one answer through the bridge and compares _seen, _statuses and the logged
 * warnings. _seen holds the names of the callbacks that ran, and _statuses the status texts of the
 * records they were given. A second test sends statuses that must not warn.
 */
using ZelkADMediation;
using ZelkBase;
using ZelkCombine;
using ZelkPrivacy;

namespace ZelkBridge.Tests;

/// <summary>A status word that does not read as a number reads as zero; no receiver takes that zero for success.</summary>
[Collection(nameof(BridgeCollection))]
public sealed class UnreadStatusTests
{
    /// <summary>
    /// The words go into the JSON unquoted, so each must be a token without commas, braces or
    /// spaces. The last is one more than the largest long, 9223372036854775807.
    /// </summary>
    private static readonly string[] s_words = ["12abc", "-", "1.2.3", "1.5E", "0x1F", "9223372036854775808"];

    // Receiver object, method, and where its answer must go.
    private static readonly (string Receiver, string Method, string Outcome)[] s_receivers =
    [
        ("ZelkCombineBridgeCallback", "ZelkCombineLoginCallback", "login failed"),
        ("ZelkCombineBridgeCallback", "ZelkCombinePayCallback", "pay failed"),
        ("ZelkCombineBridgeCallback", "ZelkCombineRealNameCallback", "real name failed"),
        ("ZelkCombineBridgeCallback", "ZelkCombineQueryLocalProductsCallback", "products failed"),
        ("ZelkCombineBridgeCallback", "ZelkCombineInitCallback", "init False"),
        ("ZelkCombineBridgeCallback", "ZelkCombineLogoutCallback", "logout False"),
        ("ZelkCombineBridgeCallback", "ZelkCombineExitGameCallback", "exit False"),
        ("ZelkCombineBridgeCallback", "ZelkCombineBindCallback", "bind False"),
        ("ZelkPrivacyBridgeCallback", "ZelkPRAuthCallback", "auth False"),
        ("ZelkADMediationBridgeCallback", "ZelkAMInitCallback", "nothing"),
        ("ZelkADMediationBridgeCallback", "ZelkAMRewardCallback", "nothing"),
    ];

    private readonly BridgeFixture _bridge;
    private readonly List<string> _seen = [];
    private readonly List<string> _statuses = [];

    public UnreadStatusTests(BridgeFixture bridge)
    {
        _bridge = bridge;
        _bridge.Reset();
    }

    /// <summary>
    /// Gives seven cases for each receiver: the six words with data, and the first word once more
    /// without it. With eleven receivers that makes 77.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Cases
    {
        get
        {
            var cases = new TheoryData<string, string, string, string, bool>();
            foreach (var (receiver, method, outcome) in s_receivers)
            {
                foreach (var word in s_words)
                {
                    cases.Add(receiver, method, word, outcome, true);
                }

                // Without "data" as well: a malformed answer must not turn into an error that no callback hears of.
                cases.Add(receiver, method, s_words[0], outcome, false);
            }

            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unquoted_status_that_is_no_number_takes_the_failure_path_with_a_warning_naming_the_receiver(string receiver, string method, string word, string outcome, bool withData)
    {
        SetEveryCallback();
        // Everything a success would need is there, so only the status decides.
        var data = """{"uuid":"u","user_id":"1","order_id":"o","game_order_id":"g","identity_age":"20","placement_id":"p","use_channel_privacy":"1","local_product_infos":[]}""";

        _bridge.Answer(receiver, method, withData ? $$"""{"status":{{word}},"message":"m","data":{{data}}}""" : $$"""{"status":{{word}},"message":"m"}""");

        // The outcome "nothing" stands for an empty _seen: for the two ad receivers neither a
        // success nor a failure handler may run.
        Assert.Equal(outcome == "nothing" ? [] : [outcome], _seen);
        // Callbacks that take only flags add no status, so the list may be empty and the check
        // then passes. Where a record is passed, it must carry the word as sent, not the zero it
        // reads as.
        Assert.All(_statuses, status => Assert.Equal(word, status));
        Assert.Contains(_bridge.Warnings, w => w.StartsWith(method + ": the answer's status is not a number", StringComparison.Ordinal));
        Assert.Empty(_bridge.Errors);
    }

    [Fact]
    public void A_status_that_reads_as_a_number_is_taken_by_its_text_as_before()
    {
        SetEveryCallback();

        _bridge.Answer("ZelkCombineBridgeCallback", "ZelkCombineInitCallback", """{"status":0}""");
        // -0 is a valid JSON number and counts as success for a payment, as 0 does for init.
        _bridge.Answer("ZelkCombineBridgeCallback", "ZelkCombinePayCallback", """{"status":-0,"data":{}}""");
        // In quotes the word is a plain JSON string: it still fails the payment but gives no
        // warning.
        _bridge.Answer("ZelkCombineBridgeCallback", "ZelkCombinePayCallback", """{"status":"12abc","data":{}}""");

        Assert.Equal(["init True", "pay success", "pay failed"], _seen);
        Assert.Empty(_bridge.Warnings);
    }

    /// <summary>
    /// Sets a callback for each method in s_receivers, so a wrong path shows up in _seen under its
    /// own name instead of being lost.
    /// </summary>
    private void SetEveryCallback()
    {
        var combine = ZelkCombineBridge.Instance;
        combine.ZelkCombineLoginCallback = new ZelkCombineLoginCallback(Seen<LoginSuccessInfo>("login success", i => i.status), Seen<CommonInfo>("login cancel", i => i.status), Seen<CommonInfo>("login failed", i => i.status));
        combine.ZelkCombinePayCallback = new ZelkCombinePayCallback(Seen<PayInfo>("pay success", i => i.status), Seen<PayInfo>("pay cancel", i => i.status), Seen<PayInfo>("pay failed", i => i.status), Seen<PayInfo>("pay unknown", i => i.status));
        combine.ZelkCombineRealNameCallback = new ZelkCombineRealNameCallback(Seen<RealNameSuccessInfo>("real name success", i => i.status), Seen<UnRealNameInfo>("real name unverified", i => i.status), Seen<CommonInfo>("real name cancel", i => i.status), Seen<CommonInfo>("real name failed", i => i.status));
        combine.ZelkCombineQueryLocalProductsCallback = new ZelkCombineQueryLocalProductsCallback(Seen<LocalProductInfos>("products success", i => i.status), Seen<CommonInfo>("products failed", i => i.status));
        combine.ZelkCombineInitCallback = ok => _seen.Add($"init {ok}");
        combine.ZelkCombineLogoutCallback = ok => _seen.Add($"logout {ok}");
        combine.ZelkCombineExitGameCallback = ok => _seen.Add($"exit {ok}");
        combine.ZelkCombineBindCallback = ok => _seen.Add($"bind {ok}");
        ZelkPrivacyBridge.Instance.ZelkPRAuthCallback = (ok, _) => _seen.Add($"auth {ok}");
        var ads = ZelkADMediationBridge.Instance;
        ads.ZelkAMInitCallback = new ZelkAMInitCallback(Seen<CommonInfo>("ads init success", i => i.status), Seen<CommonInfo>("ads init failure", i => i.status));
        // One handler fills all seven reward slots, because the test expects none of them to run
        // and need not tell them apart.
        var reward = Seen<ZelkAMResponInfo>("reward", i => i.status);
        ads.ZelkAMRewardCallback = new ZelkAMRewardCallback(reward, reward, reward, reward, reward, reward, reward);
    }

    /// <summary>
    /// T has no constraint, so the caller supplies the selector that reads the status from its
    /// record type.
    /// </summary>
    private Action<T> Seen<T>(string name, Func<T, string> status) => record =>
    {
        _seen.Add(name);
        _statuses.Add(status(record));
    };
}
