using System.Text.Json;
using Ember;
using Zelk.SimulatedHost;

namespace Game.Preview;

/// <summary>A stand-in SDK host for the preview: consent given, SDKs up, a user logged in, coin packs priced, ads and payments that succeed.</summary>
internal static class PreviewSdkHost
{
    private const string Combine = "ZelkCombineBridgeCallback";
    private const string Ads = "ZelkADMediationBridgeCallback";
    private const string Privacy = "ZelkPrivacyBridgeCallback";

    /// <summary>Registers a host for <paramref name="engine"/>; it answers only when <paramref name="answers"/> is set.</summary>
    public static ScriptedSdkHost Install(Engine engine, bool answers)
    {
        var host = new ScriptedSdkHost(engine);
        if (answers)
        {
            Script(host);
        }

        return host.Install();
    }

    private static void Script(ScriptedSdkHost host)
    {
        // Answers come a few frames later, as a real host's would.
        host.AnswerOn("ZelkPrivacy", "checkAuth", new HostAnswer(Privacy, "ZelkPRAuthCallback", """{"status":"1","message":"","data":{"use_channel_privacy":"0"}}""", 20));
        host.AnswerOn("ZelkCombine", null, new HostAnswer(Combine, "ZelkCombineInitCallback", """{"status":"0","message":"ok"}""", 10));
        host.AnswerOn("ZelkADMediation", null, new HostAnswer(Ads, "ZelkAMInitCallback", """{"status":"210101","message":"ok"}""", 10));
        host.AnswerOn("ZelkADMediation", "loadReward", call => Reward(call, "210207", 30));
        host.SetResult("ZelkADMediation", "isRewardLoad", "1");
        host.AnswerOn("ZelkADMediation", "showReward", call => Reward(call, "210205", 5));
        host.AnswerOn("ZelkADMediation", "showReward", call => Reward(call, "210201", 40));
        host.AnswerOn("ZelkADMediation", "showReward", call => Reward(call, "210204", 45));
        host.AnswerOn("ZelkCombine", "doLogin", new HostAnswer(Combine, "ZelkCombineLoginCallback",
            """{"status":"0","message":"ok","data":{"uuid":"u-10001","open_id":"preview-open-10001","token":"preview-token","user_id":"10001","channel_id":"1"}}""", 30));
        host.AnswerOn("ZelkCombine", "doLogout", new HostAnswer(Combine, "ZelkCombineLogoutCallback", """{"status":"0","message":"ok"}""", 10));
        host.AnswerOn("ZelkCombine", "queryLocalProducts", new HostAnswer(Combine, "ZelkCombineQueryLocalProductsCallback", """
            {"status":"0","message":"","data":{"local_product_infos":[
              {"product_id":"starcatch.coins.small","title":"Pouch of coins","desc":"100 coins","price":"0.99","format_price":"$0.99","currency_code":"USD"},
              {"product_id":"starcatch.coins.large","title":"Chest of coins","desc":"550 coins","price":"4.99","format_price":"$4.99","currency_code":"USD"}]}}
            """, 25));
        host.AnswerOn("ZelkCombine", "doPay", call =>
        {
            using var args = JsonDocument.Parse(call.Arguments ?? "{}");
            var order = args.RootElement.TryGetProperty("gameOrderId", out var id) ? id.GetString() : "";
            var answer = JsonSerializer.Serialize(new { status = "0", message = "ok", data = new { order_id = "preview-" + order, game_order_id = order } });
            return new HostAnswer(Combine, "ZelkCombinePayCallback", answer, 60);
        });
    }

    private static HostAnswer Reward(HostCall call, string status, int afterFrames)
    {
        using var args = JsonDocument.Parse(call.Arguments ?? "{}");
        var placement = args.RootElement.TryGetProperty("placementId", out var id) ? id.GetString() : "";
        var answer = JsonSerializer.Serialize(new { status, message = "", data = new { placement_id = placement } });
        return new HostAnswer(Ads, "ZelkAMRewardCallback", answer, afterFrames);
    }
}
