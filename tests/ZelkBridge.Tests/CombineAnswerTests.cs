/*
 * Checks how answers sent to the combine receiver are sorted by status code, turned into records
 * and handed to the game's callbacks. A test puts callbacks on the facade, sends JSON through
 * Answer, and then compares what the callbacks noted and what the log holds. The receivers differ
 * in what they do when the payload is missing and in whether they look at the payload or the
 * callback holder first, and much of the class pins down those differences. Callbacks stay on the
 * process-wide facade between tests, so a test sets or clears the ones it depends on.
 */
using ZelkBase;
using ZelkCombine;

namespace ZelkBridge.Tests;

[Collection(nameof(BridgeCollection))]
public sealed class CombineAnswerTests
{
    private const string Receiver = "ZelkCombineBridgeCallback";
    /// <summary>
    /// Part of the error text logged when a payload that must be an object is something else. Tests
    /// look for it to tell this outcome, where no callback runs, from the login and pay success
    /// case, which warns and calls failed.
    /// </summary>
    private const string NotADictionary = "Instance of JsonData is not a dictionary";

    private readonly BridgeFixture _bridge;
    /// <summary>
    /// Filled in step with _records: the name at an index belongs to the record at the same index.
    /// xUnit makes a new instance for each test case, so both lists start empty.
    /// </summary>
    private readonly List<string> _seen = [];
    private readonly List<object> _records = [];

    public CombineAnswerTests(BridgeFixture bridge)
    {
        _bridge = bridge;
        // This clears the host's script and the log but sets no callback, so one left by an
        // earlier test may still be there.
        _bridge.Reset();
    }

    /// <summary>
    /// Looked up at each use instead of being kept in a field, because the facade is replaced once
    /// its engine is disposed.
    /// </summary>
    private static IZelkCombine Combine => ZelkCombineBridge.Instance;

    /// <summary>
    /// Makes a callback that notes its name and keeps the record it was given. The type argument
    /// must match the holder's field: a login success takes LoginSuccessInfo, while its cancel and
    /// failed fields take CommonInfo.
    /// </summary>
    private Action<T> Record<T>(string name) => record =>
    {
        _seen.Add(name);
        _records.Add(record!);
    };

    /// <summary>
    /// The frame that delivers the message runs before this returns, so a test can compare results
    /// on the next line.
    /// </summary>
    private void Answer(string method, string json) => _bridge.Answer(Receiver, method, json);

    // The four truth-value receivers and the property each reads.
    private static readonly string[] s_truthValueMethods = ["ZelkCombineInitCallback", "ZelkCombineLogoutCallback", "ZelkCombineExitGameCallback", "ZelkCombineBindCallback"];

    public static TheoryData<string> TruthValueMethods => new(s_truthValueMethods);

    /// <summary>
    /// Sets the property named like the receiver method; null clears it. An unknown name throws,
    /// since ignoring it would let a test pass without having set anything.
    /// </summary>
    private static void SetTruthValue(string method, Action<bool>? callback)
    {
        switch (method)
        {
            case "ZelkCombineInitCallback": Combine.ZelkCombineInitCallback = callback; break;
            case "ZelkCombineLogoutCallback": Combine.ZelkCombineLogoutCallback = callback; break;
            case "ZelkCombineExitGameCallback": Combine.ZelkCombineExitGameCallback = callback; break;
            case "ZelkCombineBindCallback": Combine.ZelkCombineBindCallback = callback; break;
            default: throw new ArgumentOutOfRangeException(nameof(method), method, null);
        }
    }

    [Theory]
    [MemberData(nameof(TruthValueMethods))]
    public void Truth_value_receivers_tell_whether_the_status_is_0_and_need_nothing_else(string method)
    {
        var told = new List<bool>();
        SetTruthValue(method, told.Add);
        // The other three would fail the test: each receiver reads its own property.
        foreach (var other in s_truthValueMethods.Where(m => m != method))
        {
            SetTruthValue(other, _ => throw new InvalidOperationException("wrong property read"));
        }

        Answer(method, """{"status":"0"}""");
        // A number 0 counts the same as the text "0", and the unusable data does no harm because
        // these receivers do not read it.
        Answer(method, """{"status":0,"message":"ok","data":"not an object"}""");
        Answer(method, """{"status":"1"}""");
        // "00" must give false: the status is compared as text, not parsed as a number.
        Answer(method, """{"status":"00"}""");
        // A missing status is an ordinary false, so the callback still runs and nothing is logged
        // as an error.
        Answer(method, """{"message":"no status"}""");

        Assert.Equal([true, true, false, false, false], told);
        Assert.Empty(_bridge.Errors);

        // With its callback cleared, an answer is dropped without any log entry, not even a
        // warning.
        SetTruthValue(method, null);
        Answer(method, """{"status":"1"}""");
        Assert.Empty(_bridge.Log.Entries);
        // The throwing callbacks set above sit on the shared facade and would break a later test
        // that sends one of these answers, so all four are cleared.
        foreach (var m in s_truthValueMethods)
        {
            SetTruthValue(m, null);
        }
    }

    [Fact]
    public void A_login_success_fills_every_field_from_its_member()
    {
        Combine.ZelkCombineLoginCallback = new ZelkCombineLoginCallback(Record<LoginSuccessInfo>("success"), Record<CommonInfo>("cancel"), Record<CommonInfo>("failed"));

        // All the values differ, so two fields filled from each other's members would show up in
        // the comparison. The members are in snake case and the record's fields in camel case, as
        // with open_id and openId.
        Answer("ZelkCombineLoginCallback", """
            {"status":"0","message":"welcome","data":{"uuid":"u1","open_id":"o1","token":"t1","user_id":"42","union_id":"un1",
             "channel_id":"ch1","identity_birthday":"2000-01-02","identity_age":"25","payment_code":"pay1","passport_code":"pp1"}}
            """);
        Answer("ZelkCombineLoginCallback", """{"status":0,"message":null,"data":{"uuid":"u2","token":null}}""");

        Assert.Equal(["success", "success"], _seen);
        Assert.Equal(new LoginSuccessInfo
        {
            uuid = "u1",
            status = "0",
            message = "welcome",
            openId = "o1",
            token = "t1",
            userId = "42",
            unionId = "un1",
            channelId = "ch1",
            identityBirthday = "2000-01-02",
            identityAge = "25",
            paymentCode = "pay1",
            passportCode = "pp1",
        }, _records[0]);
        // A number status matches "0"; missing and JSON null members read as the empty text.
        Assert.Equal(new LoginSuccessInfo { uuid = "u2", status = "0" }, _records[1]);
    }

    /// <summary>
    /// Only 10002 means cancel; other codes, an empty status and a missing one go to failed. The
    /// payload is not needed here, so the last row's text in its place is ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"10002","message":"closed"}""", "cancel", "10002", "closed")]
    [InlineData("""{"status":"10001","message":"denied","data":{}}""", "failed", "10001", "denied")]
    [InlineData("""{"status":"","message":"m"}""", "failed", "", "m")]
    [InlineData("""{"message":"no status"}""", "failed", "", "no status")]
    [InlineData("""{"status":10002,"data":"not an object"}""", "cancel", "10002", "")]
    public void A_login_answer_other_than_success_goes_to_cancel_for_10002_and_to_failed_otherwise(string json, string expected, string status, string message)
    {
        Combine.ZelkCombineLoginCallback = new ZelkCombineLoginCallback(Record<LoginSuccessInfo>("success"), Record<CommonInfo>("cancel"), Record<CommonInfo>("failed"));

        Answer("ZelkCombineLoginCallback", json);

        Assert.Equal([expected], _seen);
        // The record carries the status as text even when the host sent a number: 10002 arrives as
        // "10002". A missing status or message becomes the empty text.
        Assert.Equal(new CommonInfo { status = status, message = message }, _records[0]);
    }

    // What follows the message: no "data", an array, JSON null, a text.
    public static TheoryData<string> UnusableData => new() { "", ",\"data\":[1]", ",\"data\":null", ",\"data\":\"x\"" };

    [Theory]
    [MemberData(nameof(UnusableData))]
    public void A_login_or_pay_success_without_usable_data_goes_to_the_failed_callback_with_a_message_saying_so(string data)
    {
        // The cancel and unknown fields can stay null because both answers below carry the success
        // code, which leads to success or failed.
        Combine.ZelkCombineLoginCallback = new ZelkCombineLoginCallback(Record<LoginSuccessInfo>("login success"), null, Record<CommonInfo>("login failed"));
        Combine.ZelkCombinePayCallback = new ZelkCombinePayCallback(Record<PayInfo>("pay success"), null, Record<PayInfo>("pay failed"), null);

        // The fragment follows the message directly, so the empty row gives
        // {"status":"0","message":"m"} and the next one {"status":"0","message":"m","data":[1]}.
        Answer("ZelkCombineLoginCallback", $$"""{"status":"0","message":"m"{{data}}}""");
        Answer("ZelkCombinePayCallback", $$"""{"status":0,"message":"m"{{data}}}""");

        Assert.Equal(["login failed", "pay failed"], _seen);
        var login = Assert.IsType<CommonInfo>(_records[0]);
        var pay = Assert.IsType<PayInfo>(_records[1]);
        // The failed record keeps the host's status "0", so a game cannot tell from the code alone
        // that this went wrong; the message says it. The order ids are empty because there was no
        // payload to read them from.
        Assert.Equal(("0", "0", "", ""), (login.status, pay.status, pay.orderId, pay.gameOrderId));
        Assert.All([login.message, pay.message], m => Assert.Contains("no usable \"data\"", m, StringComparison.Ordinal));
        // This case is handled, not thrown: it leaves warnings, two in all from the login and pay
        // receivers, and no error.
        Assert.Empty(_bridge.Errors);
        Assert.Equal(2, _bridge.Warnings.Count(w => w.StartsWith("ZelkCombineLoginCallback:", StringComparison.Ordinal) || w.StartsWith("ZelkCombinePayCallback:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Three codes have a callback of their own: 0 success, 11003 cancel and 11005 unknown. The
    /// rest go to failed, as 11004, 1 and the empty status show.
    /// </summary>
    [Theory]
    [InlineData("0", "success")]
    [InlineData("11003", "cancel")]
    [InlineData("11005", "unknown")]
    [InlineData("11004", "failed")]
    [InlineData("1", "failed")]
    [InlineData("", "failed")]
    public void A_pay_answer_goes_by_its_code_with_the_order_ids(string status, string expected)
    {
        Combine.ZelkCombinePayCallback = new ZelkCombinePayCallback(Record<PayInfo>("success"), Record<PayInfo>("cancel"), Record<PayInfo>("failed"), Record<PayInfo>("unknown"));

        // Three dollar signs make three braces the mark for a value, so the two closing braces of
        // the JSON stay plain text.
        Answer("ZelkCombinePayCallback", $$$"""{"status":"{{{status}}}","message":"m","data":{"order_id":"sdk-1","game_order_id":"game-1"}}""");

        Assert.Equal([expected], _seen);
        // The order ids are filled in for every outcome, not just success, so a game can match a
        // cancelled or unknown payment to its order.
        Assert.Equal(new PayInfo { status = status, message = "m", orderId = "sdk-1", gameOrderId = "game-1" }, _records[0]);
    }

    /// <summary>
    /// Runs with and without a holder to show that the pay receiver reads the payload of these
    /// codes before it looks at the holder: the errors are the same either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pay_answer_other_than_success_without_usable_data_runs_no_callback(bool holderSet)
    {
        Combine.ZelkCombinePayCallback = holderSet
            ? new ZelkCombinePayCallback(Record<PayInfo>("success"), Record<PayInfo>("cancel"), Record<PayInfo>("failed"), Record<PayInfo>("unknown"))
            : null;

        Answer("ZelkCombinePayCallback", """{"status":"11005"}""");
        Answer("ZelkCombinePayCallback", """{"status":"11003","data":"x"}""");
        Answer("ZelkCombinePayCallback", """{"status":"7"}""");

        Assert.Empty(_seen);
        // One error per answer: with these codes a missing payload is logged and the answer lost,
        // whereas a success code without payload reaches the failed callback.
        Assert.Equal(3, _bridge.Errors.Count(e => e.Contains(NotADictionary, StringComparison.Ordinal)));
    }

    [Fact]
    public void Real_name_answers_go_by_their_code_and_read_the_payload_their_record_needs()
    {
        Combine.ZelkCombineRealNameCallback = new ZelkCombineRealNameCallback(
            Record<RealNameSuccessInfo>("success"), Record<UnRealNameInfo>("unRealName"), Record<CommonInfo>("cancel"), Record<CommonInfo>("failed"));

        // The total_time here belongs to the 13001 payload; the success record has no use for it,
        // so its odd value must not matter.
        Answer("ZelkCombineRealNameCallback", """{"status":"0","message":"ok","data":{"identity_birthday":"1999-12-31","identity_age":"26","total_time":"x"}}""");
        Answer("ZelkCombineRealNameCallback", """{"status":"13001","message":"minor","data":{"total_time":"5400","remain_time":"1800"}}""");
        Answer("ZelkCombineRealNameCallback", """{"status":"13002","message":"later"}""");
        // The number in place of the payload is harmless, since the failed record takes just
        // status and message.
        Answer("ZelkCombineRealNameCallback", """{"status":"13003","message":"error","data":7}""");

        Assert.Equal(["success", "unRealName", "cancel", "failed"], _seen);
        // The answers give three different record types, so the lists are compared as objects;
        // order matters as well as content.
        Assert.Equal<object>(
            [
                new RealNameSuccessInfo { status = "0", message = "ok", identityBirthday = "1999-12-31", identityAge = "26" },
                new UnRealNameInfo { status = "13001", message = "minor", totalTime = "5400", remainTime = "1800" },
                new CommonInfo { status = "13002", message = "later" },
                new CommonInfo { status = "13003", message = "error" },
            ],
            _records);
    }

    [Fact]
    public void A_real_name_answer_needs_data_only_for_0_and_13001_and_only_once_a_holder_is_set()
    {
        Combine.ZelkCombineRealNameCallback = null;
        Answer("ZelkCombineRealNameCallback", """{"status":"0"}""");
        Assert.Empty(_bridge.Errors); // the holder is read before the payload

        Combine.ZelkCombineRealNameCallback = new ZelkCombineRealNameCallback(
            Record<RealNameSuccessInfo>("success"), Record<UnRealNameInfo>("unRealName"), Record<CommonInfo>("cancel"), Record<CommonInfo>("failed"));
        // Unlike login and pay, a real-name success without data is not passed on to failed: it
        // ends in an error and no callback runs.
        Answer("ZelkCombineRealNameCallback", """{"status":"0"}""");
        Answer("ZelkCombineRealNameCallback", """{"status":"13001","data":"x"}""");

        Assert.Empty(_seen);
        Assert.Equal(2, _bridge.Errors.Count(e => e.Contains(NotADictionary, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_local_product_answer_lists_the_products_in_order()
    {
        Combine.ZelkCombineQueryLocalProductsCallback = new ZelkCombineQueryLocalProductsCallback(Record<LocalProductInfos>("success"), Record<CommonInfo>("failed"));

        // The second product leaves out most members and gives its price as a number, to show that
        // the gaps become default fields and 4.99 becomes the text "4.99".
        Answer("ZelkCombineQueryLocalProductsCallback", """
            {"status":"0","message":"ok","data":{"local_product_infos":[
              {"product_id":"gem.60","title":"60 Gems","desc":"A few","price":"0.99","format_price":"$0.99","currency_code":"USD"},
              {"product_id":"gem.300","price":4.99}]}}
            """);

        // Single also proves that one callback ran, and the type that it was success, because
        // failed receives a CommonInfo.
        var products = Assert.IsType<LocalProductInfos>(Assert.Single(_records));
        Assert.Equal(("0", "ok"), (products.status, products.message));
        Assert.Equal(
            [
                new LocalProductInfos.LocalProductInfo { productId = "gem.60", title = "60 Gems", desc = "A few", price = "0.99", formatPrice = "$0.99", currencyCode = "USD" },
                new LocalProductInfos.LocalProductInfo { productId = "gem.300", price = "4.99" },
            ],
            products.localProductInfos);
    }

    /// <summary>
    /// In these rows data is an object but holds no usable product array: missing, a text, an
    /// object, null or empty. All of them count as a success with no products.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"0","data":{}}""")]
    [InlineData("""{"status":"0","data":{"local_product_infos":"gem.60"}}""")]
    [InlineData("""{"status":"0","data":{"local_product_infos":{"product_id":"gem.60"}}}""")]
    [InlineData("""{"status":"0","data":{"local_product_infos":null}}""")]
    [InlineData("""{"status":"0","data":{"local_product_infos":[]}}""")]
    public void A_local_product_success_without_a_product_array_gives_an_empty_list(string json)
    {
        Combine.ZelkCombineQueryLocalProductsCallback = new ZelkCombineQueryLocalProductsCallback(Record<LocalProductInfos>("success"), Record<CommonInfo>("failed"));

        Answer("ZelkCombineQueryLocalProductsCallback", json);

        Assert.Empty(Assert.IsType<LocalProductInfos>(Assert.Single(_records)).localProductInfos);
    }

    /// <summary>
    /// Here data itself, or an element of the array, is not an object. One bad element loses the
    /// whole answer: the valid product "a" ahead of the 3 is not delivered either.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"0"}""")]
    [InlineData("""{"status":"0","data":[1]}""")]
    [InlineData("""{"status":"0","data":{"local_product_infos":[{"product_id":"a"},3]}}""")]
    [InlineData("""{"status":"0","data":{"local_product_infos":[null]}}""")]
    public void A_local_product_success_with_unusable_data_or_elements_runs_no_callback(string json)
    {
        Combine.ZelkCombineQueryLocalProductsCallback = new ZelkCombineQueryLocalProductsCallback(Record<LocalProductInfos>("success"), Record<CommonInfo>("failed"));

        Answer("ZelkCombineQueryLocalProductsCallback", json);

        Assert.Empty(_seen);
        Assert.Contains(_bridge.Errors, e => e.Contains(NotADictionary, StringComparison.Ordinal));
    }

    [Fact]
    public void A_local_product_failure_needs_no_data_and_nothing_is_read_before_the_holder()
    {
        Combine.ZelkCombineQueryLocalProductsCallback = null;
        // This answer lacks the data a success needs, so an empty log proves that the receiver
        // stopped at the missing holder before reading further.
        Answer("ZelkCombineQueryLocalProductsCallback", """{"status":"0"}""");
        Assert.Empty(_bridge.Log.Entries);

        Combine.ZelkCombineQueryLocalProductsCallback = new ZelkCombineQueryLocalProductsCallback(Record<LocalProductInfos>("success"), Record<CommonInfo>("failed"));
        // No data is sent, because a failure is built from status and message alone.
        Answer("ZelkCombineQueryLocalProductsCallback", """{"status":"2","message":"store down"}""");

        Assert.Equal(["failed"], _seen);
        Assert.Equal(new CommonInfo { status = "2", message = "store down" }, _records[0]);
    }

    [Fact]
    public void Answers_before_the_game_set_a_holder_are_dropped_without_a_line()
    {
        // Earlier tests may have left holders on the shared facade, so "not set yet" has to be
        // made by clearing them.
        Combine.ZelkCombineLoginCallback = null;
        Combine.ZelkCombinePayCallback = null;

        Answer("ZelkCombineLoginCallback", """{"status":"10002"}""");
        // The pay answer carries an empty data object on purpose: this receiver can read the
        // payload before the holder, and a missing one could put a line in the log.
        Answer("ZelkCombinePayCallback", """{"status":"0","data":{}}""");

        Assert.Empty(_bridge.Log.Entries);
    }

    [Fact]
    public void An_absent_field_of_a_holder_means_nothing_happens()
    {
        // Just the failed field is set, so an answer wrongly passed on to it from an absent
        // success or unknown callback would be noted.
        Combine.ZelkCombinePayCallback = new ZelkCombinePayCallback(null, null, Record<PayInfo>("failed"), null);

        Answer("ZelkCombinePayCallback", """{"status":"0","data":{}}""");
        Answer("ZelkCombinePayCallback", """{"status":"11005","data":{}}""");

        Assert.Empty(_seen);
        Assert.Empty(_bridge.Log.Entries);
    }
}
