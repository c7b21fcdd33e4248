/*
 * Drives the whole game through clicks and frames while a scripted host plays the SDK side, then
 * checks the host's recorded calls, the session state and the drawn texts. Each test begins with
 * SdkWorld.Restart, which takes the script so that it is in place before the game's first call.
 * Answers come either from that script or from Host.Send in mid-test, and frames are stepped
 * afterwards so that the game can handle them and redraw. Engine, host and canvas are shared
 * through one SdkWorld, so state carries over unless Restart clears it.
 */
using System.Text.Json;
using Game.Core;
using Game.Main.Sdk;
using Zelk.SimulatedHost;

namespace Game.Tests;

/// <summary>The game against a scripted SDK host: what it calls, and what it makes of the answers.</summary>
public sealed class SdkTests : IDisposable
{
    /// <summary>
    /// The receiver objects that answers are addressed to; an answer names one of them plus the
    /// callback to run on it.
    /// </summary>
    private const string Combine = "ZelkCombineBridgeCallback";
    private const string Ads = "ZelkADMediationBridgeCallback";
    private const string Privacy = "ZelkPrivacyBridgeCallback";

    /// <summary>
    /// Left edges of the login and ad buttons in stage units. BarLabel takes an edge and a width,
    /// so LoginX with 120 covers texts from 480 up to but not including 600, and clicks land some
    /// way inside the edge.
    /// </summary>
    private const float LoginX = 480;
    private const float AdX = 706;

    private readonly SdkWorld _world = SdkWorld.Instance;

    /// <summary>
    /// Unregisters the host so that later tests run without one; the shared engine stays alive for
    /// the next Restart.
    /// </summary>
    public void Dispose() => _world.Host.Dispose();

    /// <summary>
    /// Status 1 grants consent and 0 declines it. With three dollar signs only triple braces
    /// interpolate, so the JSON's own braces stay literal.
    /// </summary>
    private static void Consent(ScriptedSdkHost host, string status = "1") =>
        host.AnswerOn("ZelkPrivacy", "checkAuth", new HostAnswer(Privacy, "ZelkPRAuthCallback", $$$"""{"status":"{{{status}}}","message":"","data":{"use_channel_privacy":"0"}}"""));

    /// <summary>A host that grants consent, starts both SDKs, has an ad ready and logs user 10001 in.</summary>
    private static void Friendly(ScriptedSdkHost host)
    {
        Consent(host);
        // A null function name stands for the SDK's init call, as opposed to a call of a named
        // function.
        host.AnswerOn("ZelkCombine", null, new HostAnswer(Combine, "ZelkCombineInitCallback", """{"status":"0","message":"ok"}"""));
        host.AnswerOn("ZelkADMediation", null, new HostAnswer(Ads, "ZelkAMInitCallback", """{"status":"210101","message":"ok"}"""));
        host.AnswerOn("ZelkADMediation", "loadReward", new HostAnswer(Ads, "ZelkAMRewardCallback", $$$"""{"status":"210207","message":"","data":{"placement_id":"{{{AdsLink.RewardPlacement}}}"}}"""));
        // This question is answered by a return value, not by a callback, so it needs SetResult
        // rather than AnswerOn.
        host.SetResult("ZelkADMediation", "isRewardLoad", "1");
        // The token is a distinctive text so that the login test can search the preferences file
        // for it.
        host.AnswerOn("ZelkCombine", "doLogin", new HostAnswer(Combine, "ZelkCombineLoginCallback",
            """{"status":"0","message":"ok","data":{"uuid":"u-1","open_id":"op-10001","token":"secret-token","user_id":"10001","channel_id":"7"}}"""));
    }

    /// <summary>
    /// Needs a started account SDK and a scripted doLogin answer, both of which Friendly provides.
    /// Click already steps one frame; three more give the answer time to arrive before the profile
    /// is checked.
    /// </summary>
    private void LogIn()
    {
        _world.Click(LoginX + 50, 28);
        _world.Frames.Step(3);
        Assert.True(_world.Session.Profile.IsLoggedIn);
    }

    [Fact]
    public void Without_an_SDK_host_the_SDK_buttons_are_offline_and_the_game_still_plays()
    {
        var session = _world.Restart(withHost: false);
        Assert.Equal((SdkState.Offline, SdkState.Offline, SdkState.Offline), (session.Sdk.Privacy, session.Sdk.Account, session.Sdk.Ads));
        Assert.Equal(("Offline", "Offline"), (_world.BarLabel(LoginX, 120), _world.BarLabel(AdX, 126)));
        Assert.True(_world.Log.Contains("privacy consent is unavailable"));

        // This click starts a round, which must work although all three SDKs are offline.
        _world.Click(480, 380);
        _world.Frames.Step(120);
        Assert.NotNull(session.Round);
        Assert.Empty(_world.Log.Texts(Ember.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_host_that_never_answers_leaves_the_buttons_waiting_and_the_game_plays_on()
    {
        var session = _world.Restart(withHost: true);
        var calls = _world.Host.Calls;
        // The order is part of the check: the app id is read first, then the privacy SDK is
        // started, told the version and asked for consent. The list ends there because checkAuth
        // gets no answer, so neither of the other SDKs has been started.
        Assert.Equal([("ZelkSDKBridgeCallFunc", "ZelkCombine", "getAppId"), ("ZelkSDKBridgeDoInit", "ZelkPrivacy", null), ("ZelkSDKBridgeCallFunc", "ZelkPrivacy", "registVersion"), ("ZelkSDKBridgeCallFunc", "ZelkPrivacy", "checkAuth")],
            calls.Select(c => (c.Method, c.SdkName, c.FunctionName)));
        // Index 1 is the privacy init call from the list above; its arguments are the JSON the
        // consent dialog is configured with.
        using (var start = JsonDocument.Parse(calls[1].Arguments!))
        {
            Assert.Equal(["Terms of Service", "Privacy Policy"], start.RootElement.GetProperty("protocolTitles").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal("storage", start.RootElement.GetProperty("permissionInfos")[0].GetProperty("type").GetString());
        }

        Assert.Equal(("Waiting...", "Waiting..."), (_world.BarLabel(LoginX, 120), _world.BarLabel(AdX, 126)));
        Assert.Contains(_world.Canvas.Texts, t => t.Text == "Waiting for privacy consent...");

        // The shop waits for the store, and the round runs meanwhile.
        _world.Click(650, 28);
        Assert.Equal(ShopState.Waiting, session.Shop.State);
        _world.Click(100, 300);
        _world.Click(480, 380);
        _world.Frames.Step(60);
        // Elapsed time above half a second shows that the round really advanced while the store
        // answer was outstanding.
        Assert.True(session.Round!.Elapsed > 0.5);
        // Both conditions are needed: getAppId is also a ZelkCombine call and is allowed before
        // consent, whereas a call without a function name would be the init.
        Assert.DoesNotContain(_world.Host.Calls, c => c.SdkName == "ZelkCombine" && c.FunctionName is null);
    }

    [Fact]
    public void Declined_consent_starts_no_SDK_and_says_so()
    {
        var session = _world.Restart(withHost: true, host => Consent(host, status: "0"));
        _world.Frames.Step(2);
        Assert.Equal(SdkState.Declined, session.Sdk.Account);
        Assert.Equal("No consent", _world.BarLabel(LoginX, 120));
        // The privacy SDK is left out of the check because it has to be started in order to ask
        // for consent at all.
        Assert.DoesNotContain(_world.Host.Calls, c => c.IsInit && c.SdkName != "ZelkPrivacy");
    }

    [Fact]
    public void After_consent_the_SDKs_start_and_a_login_stores_the_user_id_and_account_key_but_not_the_token()
    {
        var session = _world.Restart(withHost: true, Friendly);
        _world.Frames.Step(3);
        Assert.Equal((SdkState.Ready, SdkState.Ready, SdkState.Ready), (session.Sdk.Privacy, session.Sdk.Account, session.Sdk.Ads));
        Assert.Contains(_world.Host.Calls, c => c.IsInit && c.SdkName == "ZelkCombine");
        Assert.Contains(_world.Host.Calls, c => c.IsInit && c.SdkName == "ZelkADMediation");
        Assert.Contains(_world.Host.Calls, c => (c.SdkName, c.FunctionName) == ("ZelkService", "doInit"));
        Assert.Contains(_world.Host.Calls, c => (c.SdkName, c.FunctionName) == ("ZelkService", "beforeLogin"));
        Assert.Equal("Login", _world.BarLabel(LoginX, 120));

        LogIn();

        Assert.Equal(("10001", "op-10001"), (session.Profile.UserId, session.Profile.AccountKey));
        // Saving comes first so that the file read below holds what the login stored; without it
        // the search for the token could pass on older content.
        _world.Engine.Preferences.Save();
        Assert.Equal("10001", _world.Engine.Preferences.GetText("LastUid", ""));
        Assert.Equal("op-10001", _world.Engine.Preferences.GetText("LoginAccountKey", ""));
        Assert.DoesNotContain("secret-token", File.ReadAllText(_world.Engine.Preferences.Path), StringComparison.Ordinal);
        // The open_id from the login answer is passed on here, the same value that the profile
        // keeps as its account key.
        Assert.Contains(_world.Host.Calls, c => (c.SdkName, c.FunctionName) == ("ZelkService", "beforeEnterGame") && c.Arguments!.Contains("op-10001", StringComparison.Ordinal));
        Assert.Equal("Logout", _world.BarLabel(LoginX, 120));
    }

    [Fact]
    public void A_login_answer_without_a_user_id_logs_nobody_in_and_an_unanswered_login_gives_the_button_back()
    {
        // doLogin is deliberately left unscripted, so a login click gets no answer unless the test
        // sends one itself.
        var session = _world.Restart(withHost: true, host =>
        {
            Consent(host);
            host.AnswerOn("ZelkCombine", null, new HostAnswer(Combine, "ZelkCombineInitCallback", """{"status":"0"}"""));
        });
        _world.Frames.Step(3);

        _world.Click(LoginX + 50, 28);
        // The status reports success but user_id is missing, and the profile must then stay logged
        // out with nothing stored.
        _world.Host.Send(Combine, "ZelkCombineLoginCallback", """{"status":"0","message":"","data":{"open_id":"op-x"}}""");
        _world.Frames.Step(2);
        Assert.False(session.Profile.IsLoggedIn);
        Assert.Equal("", _world.Engine.Preferences.GetText("LastUid", ""));

        // The second attempt gets no answer at all. The account is busy as soon as the click's
        // frame has run, and one more frame is stepped before the label is read, since BarLabel
        // sees only drawn texts.
        _world.Click(LoginX + 50, 28);
        Assert.Equal(SdkState.Busy, session.Sdk.Account);
        _world.Frames.Step();
        Assert.Equal("Waiting...", _world.BarLabel(LoginX, 120));
        // Moves one second past the time limit for answers; the step after it lets the game notice
        // and draw the Login label again.
        _world.Frames.Advance(SdkLink.AnswerSeconds + 1);
        _world.Frames.Step();
        Assert.Equal("Login", _world.BarLabel(LoginX, 120));
    }

    [Fact]
    public void The_store_prices_the_coin_packs_and_a_paid_order_credits_its_coins_once()
    {
        var session = _world.Restart(withHost: true, host =>
        {
            Friendly(host);
            // The large pack comes first in this answer on purpose: the offers must still appear
            // in the catalog's order, small before large.
            host.AnswerOn("ZelkCombine", "queryLocalProducts", new HostAnswer(Combine, "ZelkCombineQueryLocalProductsCallback", """
                {"status":"0","message":"","data":{"local_product_infos":[
                  {"product_id":"starcatch.coins.large","title":"Chest of coins","desc":"","price":"4.99","format_price":"$4.99","currency_code":"USD"},
                  {"product_id":"starcatch.coins.small","title":"Pouch of coins","desc":"","price":"0.99","format_price":"$0.99","currency_code":"USD"}]}}
                """));
        });
        _world.Frames.Step(3);
        LogIn();

        _world.Click(650, 28);
        _world.Frames.Step(2);
        var query = Assert.Single(_world.Host.Calls, c => c.FunctionName == "queryLocalProducts");
        // The product ids travel as one comma-separated text in catalog order, not as a JSON
        // array.
        Assert.Equal("""{"products":"starcatch.coins.small,starcatch.coins.large"}""", query.Arguments);
        Assert.Equal(["Pouch of coins", "Chest of coins"], session.Shop.Offers.Select(o => o.Product.Title));
        Assert.Contains(_world.Canvas.Texts, t => t.Text == "$0.99");

        // The first pack's button.
        _world.Click(210 + 540 - 75, 96 + 99 + 18);
        // Assert.Single also proves that one click sends one payment request.
        var pay = Assert.Single(_world.Host.Calls, c => c.FunctionName == "doPay");
        using var args = JsonDocument.Parse(pay.Arguments!);
        Assert.Equal(("10001", "starcatch.coins.small", "0.99", "md5"),
            (args.RootElement.GetProperty("playerId").GetString(), args.RootElement.GetProperty("goodsId").GetString(), args.RootElement.GetProperty("payAmount").GetString(), args.RootElement.GetProperty("paySignType").GetString()));
        // The game makes up the order id, so the test has to read it from the request before it
        // can answer for that order.
        var orderId = args.RootElement.GetProperty("gameOrderId").GetString()!;
        Assert.Equal(orderId, session.Shop.OpenOrder?.GameOrderId);

        var paid = $$$"""{"status":"0","message":"","data":{"order_id":"store-1","game_order_id":"{{{orderId}}}"}}""";
        // Three answers arrive: one for a foreign order, one for the open order and a repeat of
        // the second. Only the middle one may pay, so the wallet ends at 100 coins, not 200 or
        // 300.
        _world.Host.Send(Combine, "ZelkCombinePayCallback", """{"status":"0","message":"","data":{"order_id":"store-0","game_order_id":"someone-else"}}""");
        _world.Host.Send(Combine, "ZelkCombinePayCallback", paid);
        _world.Host.Send(Combine, "ZelkCombinePayCallback", paid);
        _world.Frames.Step();

        Assert.Equal(100, session.Shop.Wallet.Coins);
        Assert.Null(session.Shop.OpenOrder);
        // The foreign order and the repeated answer each leave one warning, which makes two.
        Assert.Equal(2, _world.Log.Texts(Ember.Logging.LogLevel.Warning).Count(t => t.Contains("no coins credited", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_payment_success_without_its_data_ends_the_open_order_as_failed()
    {
        var session = _world.Restart(withHost: true, host =>
        {
            Friendly(host);
            // The product has no title, description or formatted price here; id and price are
            // enough to make an offer that can be bought.
            host.AnswerOn("ZelkCombine", "queryLocalProducts", new HostAnswer(Combine, "ZelkCombineQueryLocalProductsCallback",
                """{"status":"0","data":{"local_product_infos":[{"product_id":"starcatch.coins.small","price":"0.99"}]}}"""));
        });
        _world.Frames.Step(3);
        LogIn();
        _world.Click(650, 28);
        _world.Frames.Step(2);
        _world.Click(210 + 540 - 75, 96 + 99 + 18);
        Assert.NotNull(session.Shop.OpenOrder);

        // Without data there is no order id to match, so the success cannot be credited. The open
        // order is closed instead of staying open, because an open order would block the next
        // purchase.
        _world.Host.Send(Combine, "ZelkCombinePayCallback", """{"status":"0","message":"paid"}""");
        _world.Frames.Step();

        Assert.Null(session.Shop.OpenOrder);
        Assert.Equal(0, session.Shop.Wallet.Coins);
        Assert.Contains(session.Toasts, t => t.Text.StartsWith("Payment failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_purchase_needs_a_login_first()
    {
        // Same setup as for a purchase, but LogIn is left out: the offer is there and its button
        // can be clicked, yet no payment request may reach the host.
        var session = _world.Restart(withHost: true, host =>
        {
            Friendly(host);
            host.AnswerOn("ZelkCombine", "queryLocalProducts", new HostAnswer(Combine, "ZelkCombineQueryLocalProductsCallback",
                """{"status":"0","data":{"local_product_infos":[{"product_id":"starcatch.coins.small","price":"0.99"}]}}"""));
        });
        _world.Frames.Step(3);
        _world.Click(650, 28);
        _world.Frames.Step(2);
        _world.Click(210 + 540 - 75, 96 + 99 + 18);
        Assert.DoesNotContain(_world.Host.Calls, c => c.FunctionName == "doPay");
        Assert.Contains(session.Toasts, t => t.Text == "Log in to buy coins");
    }

    [Fact]
    public void A_rewarded_ad_pays_its_coins_once_per_showing_and_the_next_ad_loads()
    {
        var session = _world.Restart(withHost: true, Friendly);
        _world.Frames.Step(3);
        Assert.Equal("Ad +25", _world.BarLabel(AdX, 126));
        // Drops the calls made during startup, so that the next comparison sees only what the
        // click caused.
        _world.Host.ClearCalls();

        _world.Click(AdX + 60, 28);
        // The game asks whether an ad is loaded before it shows one, and both calls happen within
        // the click's frame.
        Assert.Equal(["isRewardLoad", "showReward"], _world.Host.Calls.Select(c => c.FunctionName));
        Assert.Equal(SdkState.Busy, session.Sdk.Ads);

        var success = $$$"""{"status":"210201","message":"","data":{"placement_id":"{{{AdsLink.RewardPlacement}}}"}}""";
        // The same success is sent twice, yet the wallet must end at 25 coins, not 50: a showing
        // pays only for its first success.
        _world.Host.Send(Ads, "ZelkAMRewardCallback", success);
        _world.Host.Send(Ads, "ZelkAMRewardCallback", success);
        _world.Host.Send(Ads, "ZelkAMRewardCallback", $$$"""{"status":"210204","message":"","data":{"placement_id":"{{{AdsLink.RewardPlacement}}}"}}""");
        _world.Frames.Step(2);

        Assert.Equal(25, session.Shop.Wallet.Coins);
        Assert.Equal(SdkState.Ready, session.Sdk.Ads);
        // The last recorded call asks for another ad, so a further showing is possible without a
        // restart.
        Assert.Equal("loadReward", _world.Host.Calls[^1].FunctionName);
    }
}
