using System.Text.Json;
using Launchpad.TestSupport;
using ZelkProtocol;

namespace Zelk.SimulatedHost.Tests;

/// <summary>The interactive device: each sheet chosen by key or click gives the bridge the answer it showed, and the device remembers.</summary>
[Collection(nameof(HostCollection))]
public sealed class SimulatedDeviceTests : IDisposable
{
    private const int Enter = 257;
    private const int Escape = 256;
    private const int Down = 264;
    private const string PayArgs = """{"playerId":"10001","goodsId":"test.coins","goodsName":"","payAmount":"0.99","gameOrderId":"order-7"}""";
    private const string Placement = """{"placementId":"reward_coins"}""";

    private readonly TempSandbox _sandbox = new("device-sheets-");

    private DeviceRig Interactive() => new(_sandbox.Root, new DeviceSettings(DeviceMode.Interactive));

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public void Consent_accepted_by_key_is_answered_and_remembered_so_the_next_run_asks_no_more()
    {
        using (var rig = Interactive())
        {
            rig.Call(ZelkHost.Privacy, null, """{"protocolTitles":["Terms","Privacy"],"permissionInfos":[{"type":"storage","desc":"Keeps your coins"}],"appid":"","appKey":""}""");
            rig.Call(ZelkHost.Privacy, "checkAuth");
            Assert.Equal("consent", rig.Screen.Current?.Kind);
            Assert.Contains("Permission: Keeps your coins", rig.Screen.Current!.Lines());
            Assert.Empty(rig.Answers);

            rig.Press('1');
            Assert.Null(rig.Screen.Current);
            Assert.Equal((PrivacyAnswers.AuthMethod, """{"status":"1","message":"","data":{"use_channel_privacy":"0"}}"""), rig.Last);
        }

        using var again = Interactive();
        again.Call(ZelkHost.Privacy, "checkAuth");
        Assert.Null(again.Screen.Current);
        Assert.Equal("1", Status(again.Last.Json));
    }

    public static TheoryData<int[], string, string?> LoginChoices => new()
    {
        { ['1'], "0", "10001" },
        { [Down, Enter], "0", "10002" },
        { ['3'], "10001", null },
        { [Escape], CombineAnswers.LoginCancelled, null },
    };

    [Theory]
    [MemberData(nameof(LoginChoices))]
    public void The_login_sheet_picks_an_account_makes_a_guest_fails_or_cancels(int[] keys, string status, string? userId)
    {
        using var rig = Interactive();
        rig.Call(ZelkHost.Combine, "doLogin");
        Assert.Equal("login", rig.Screen.Current?.Kind);

        foreach (var key in keys)
        {
            rig.Press(key);
        }

        Assert.Equal(CombineAnswers.LoginMethod, rig.Last.Method);
        Assert.Equal(status, Status(rig.Last.Json));
        Assert.Equal(userId, Data(rig.Last.Json, "user_id"));
        Assert.Equal(userId, rig.Device.State.SignedIn);
    }

    [Fact]
    public void A_kept_session_survives_a_new_engine_on_the_same_data_folder_and_is_answered_without_a_sheet_until_logout()
    {
        using (var first = Interactive())
        {
            first.Call(ZelkHost.Combine, "doLogin");
            first.Click(1);
            Assert.Equal("10002", Data(first.Last.Json, "user_id"));
        }

        // What the development loop's restart does: a fresh engine, the same data folder.
        using (var second = Interactive())
        {
            second.Call(ZelkHost.Combine, "doLogin");
            Assert.Null(second.Screen.Current);
            Assert.Equal("10002", Data(second.Last.Json, "user_id"));
            second.Call(ZelkHost.Combine, "doLogout");
            second.Frames.Step(10);
            Assert.Equal(CombineAnswers.LogoutMethod, second.Last.Method);
        }

        using var third = Interactive();
        third.Call(ZelkHost.Combine, "doLogin");
        Assert.Equal("login", third.Screen.Current?.Kind);
        Assert.Equal(3, third.Screen.Current!.Choices.Count(c => c.Label.StartsWith("Player", StringComparison.Ordinal)) + 1);
    }

    public static TheoryData<int, string, string> PaymentChoices => new()
    {
        { 0, CombineAnswers.Success, "paid" },
        { 1, "11002", "declined" },
        { 2, CombineAnswers.PayUnknown, "pending" },
        { 3, "11004", "network failure" },
        { 4, CombineAnswers.PayCancelled, "cancelled" },
    };

    [Theory]
    [MemberData(nameof(PaymentChoices))]
    public void The_payment_sheet_names_product_and_price_and_answers_each_outcome(int choice, string status, string outcome)
    {
        using var rig = Interactive();
        rig.Call(ZelkHost.Combine, "doPay", PayArgs);
        var sheet = rig.Screen.Current!;
        Assert.Equal("payment", sheet.Kind);
        Assert.Contains("Bag of coins  (test.coins)", sheet.Lines());
        Assert.Contains("Price: $0.99", sheet.Lines());
        Assert.Contains($"status {status}", sheet.Choices[choice].Answer, StringComparison.Ordinal);

        rig.Click(choice);

        Assert.Equal(CombineAnswers.PayMethod, rig.Last.Method);
        Assert.Equal(status, Status(rig.Last.Json));
        Assert.Equal("order-7", Data(rig.Last.Json, "game_order_id"));
        Assert.Equal(new DevicePurchase("order-7", "test.coins", outcome), Assert.Single(rig.Device.State.Purchases));
    }

    [Fact]
    public void A_rewarded_ad_pays_only_after_its_countdown_closed_early_it_pays_nothing_and_no_fill_loads_nothing()
    {
        using var rig = Interactive();
        Assert.Equal("0", rig.Call(ZelkHost.ADMediation, "isRewardLoad", Placement));
        rig.Call(ZelkHost.ADMediation, "loadReward", Placement);
        rig.Frames.Step(30);
        Assert.Equal(ADMediationAnswers.RewardLoadSuccess, Status(rig.Last.Json));
        Assert.Equal("1", rig.Call(ZelkHost.ADMediation, "isRewardLoad", Placement));

        rig.Call(ZelkHost.ADMediation, "showReward", Placement);
        Assert.Equal("ad", rig.Screen.Current?.Kind);
        Assert.Equal(ADMediationAnswers.RewardShow, Status(rig.Last.Json));

        // The reward cannot be taken before the ad is over: its key does nothing.
        rig.Press('1');
        Assert.NotNull(rig.Screen.Current);
        rig.Frames.Advance(SimulatedDevice.AdSeconds);
        rig.Press('1');
        Assert.Equal([ADMediationAnswers.RewardShow, ADMediationAnswers.RewardSuccess, ADMediationAnswers.RewardClose], rig.Answers.Skip(1).Select(a => Status(a.Json)));

        rig.Call(ZelkHost.ADMediation, "loadReward", Placement);
        rig.Frames.Step(30);
        rig.Call(ZelkHost.ADMediation, "showReward", Placement);
        rig.Press(Escape);
        Assert.Equal(ADMediationAnswers.RewardClose, Status(rig.Last.Json));
        Assert.DoesNotContain(rig.Answers.Skip(5), a => Status(a.Json) == ADMediationAnswers.RewardSuccess);

        rig.Press(DeviceScreen.NoFillKey);
        rig.Call(ZelkHost.ADMediation, "loadReward", Placement);
        rig.Frames.Step(30);
        Assert.Equal(ADMediationAnswers.RewardLoadFailure, Status(rig.Last.Json));
        Assert.Equal("0", rig.Call(ZelkHost.ADMediation, "isRewardLoad", Placement));
        Assert.Equal((2, 1, 1, 1), (rig.Device.State.AdsShown, rig.Device.State.AdsRewarded, rig.Device.State.AdsClosedEarly, rig.Device.State.AdsNoFill));
    }

    [Fact]
    public void The_customer_service_page_shows_the_player_and_answers_nothing_and_the_sheet_keeps_input_from_the_game()
    {
        using var rig = Interactive();
        rig.Call(ZelkHost.Service, "afterEnterGame", """{"gameVersion":"1.0.0","openId":"op"}""");
        rig.Call(ZelkHost.Combine, "doUserCenter", """{"playerId":"10001","playerName":"Player 10001","serverName":"Star Catch"}""");
        Assert.Equal("support", rig.Screen.Current?.Kind);
        Assert.Contains(rig.Screen.Current!.Lines(), l => l.Contains("Player 10001", StringComparison.Ordinal));

        rig.Engine.Input.Feed(5, 5, true, ['R']);
        rig.Frames.Step();
        Assert.False(rig.Engine.Input.PointerPressed);
        Assert.False(rig.Engine.Input.KeyPressed('R'));

        rig.Press(Escape);
        Assert.Null(rig.Screen.Current);
        Assert.Empty(rig.Answers);
    }

    [Fact]
    public void The_reset_key_and_the_reset_switch_forget_consent_session_and_counts()
    {
        using (var rig = Interactive())
        {
            rig.Call(ZelkHost.Privacy, "checkAuth");
            rig.Press('1');
            rig.Call(ZelkHost.Combine, "doLogin");
            rig.Press('1');
            rig.Press(DeviceScreen.ResetKey);
            Assert.Null(rig.Device.State.Consent);
            Assert.Null(rig.Device.State.SignedIn);
            rig.Call(ZelkHost.Combine, "doLogin");
            rig.Press('1');
        }

        using var reset = new DeviceRig(_sandbox.Root, new DeviceSettings(DeviceMode.Interactive, Reset: true));
        Assert.Null(reset.Device.State.SignedIn);
        Assert.Equal([DeviceState.FirstUserId], reset.Device.State.Accounts.Select(a => a.UserId));
    }

    [Fact]
    public void A_damaged_state_file_starts_the_device_afresh()
    {
        File.WriteAllText(Path.Combine(_sandbox.Root, DeviceState.FileName), "{\"consent\": 7");
        using var rig = Interactive();
        Assert.Null(rig.Device.State.Consent);
        Assert.Single(rig.Device.State.Accounts);
    }

    internal static string? Status(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty("status", out var s) ? s.ToString() : null;
    }

    internal static string? Data(string json, string key)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object && d.TryGetProperty(key, out var v) ? v.GetString() : null;
    }
}
