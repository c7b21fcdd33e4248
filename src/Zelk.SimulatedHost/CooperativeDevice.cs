using System.Text.Json;

namespace Zelk.SimulatedHost;

/// <summary>A product of the simulated store, as the account SDK's product query answers it.</summary>
public sealed record SimulatedProduct(string ProductId, string Title, string Description, string Price, string FormattedPrice, string CurrencyCode);

/// <summary>Scripts a host that behaves like a device where everything goes well.</summary>
/// <remarks>
/// Consent is given, the SDKs come up, a test user logs in, the store knows the given products, payments succeed
/// and rewarded ads load, pay and close. Answers come a few frames after the call, as a real host's would.
/// </remarks>
public static class CooperativeDevice
{
    private const string Combine = "ZelkCombineBridgeCallback";
    private const string Ads = "ZelkADMediationBridgeCallback";
    private const string Privacy = "ZelkPrivacyBridgeCallback";

    /// <summary>What the simulated store sells unless told otherwise: the demo game's coin packs.</summary>
    public static IReadOnlyList<SimulatedProduct> CoinPacks { get; } =
    [
        new("starcatch.coins.small", "Pouch of coins", "100 coins", "0.99", "$0.99", "USD"),
        new("starcatch.coins.large", "Chest of coins", "550 coins", "4.99", "$4.99", "USD"),
    ];

    /// <summary>Adds the cooperative answers to <paramref name="host"/>; the store sells <paramref name="products"/>, by default <see cref="CoinPacks"/>.</summary>
    public static ScriptedSdkHost AnswerCooperatively(this ScriptedSdkHost host, IEnumerable<SimulatedProduct>? products = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        products ??= CoinPacks;
        host.AnswerOn("ZelkPrivacy", "checkAuth", new HostAnswer(Privacy, "ZelkPRAuthCallback", """{"status":"1","message":"","data":{"use_channel_privacy":"0"}}""", 20));
        host.AnswerOn("ZelkCombine", null, new HostAnswer(Combine, "ZelkCombineInitCallback", """{"status":"0","message":"ok"}""", 10));
        host.AnswerOn("ZelkADMediation", null, new HostAnswer(Ads, "ZelkAMInitCallback", """{"status":"210101","message":"ok"}""", 10));
        host.AnswerOn("ZelkADMediation", "loadReward", call => Reward(call, "210207", 30));
        host.SetResult("ZelkADMediation", "isRewardLoad", "1");
        host.AnswerOn("ZelkADMediation", "showReward", call => Reward(call, "210205", 5));
        host.AnswerOn("ZelkADMediation", "showReward", call => Reward(call, "210201", 40));
        host.AnswerOn("ZelkADMediation", "showReward", call => Reward(call, "210204", 45));
        host.AnswerOn("ZelkCombine", "doLogin", new HostAnswer(Combine, "ZelkCombineLoginCallback",
            """{"status":"0","message":"ok","data":{"uuid":"u-10001","open_id":"device-open-10001","token":"device-token","user_id":"10001","channel_id":"1"}}""", 30));
        host.AnswerOn("ZelkCombine", "doLogout", new HostAnswer(Combine, "ZelkCombineLogoutCallback", """{"status":"0","message":"ok"}""", 10));

        var items = products.ToArray();

        // Written when the store is first asked: the serializer's first use costs more than the rest of the start-up
        // scene, and the application sets the device up before the window opens.
        var catalogue = new Lazy<string>(() => JsonSerializer.Serialize(new
        {
            status = "0",
            message = "",
            data = new
            {
                local_product_infos = items.Select(p => new
                {
                    product_id = p.ProductId,
                    title = p.Title,
                    desc = p.Description,
                    price = p.Price,
                    format_price = p.FormattedPrice,
                    currency_code = p.CurrencyCode,
                }),
            },
        }));
        host.AnswerOn("ZelkCombine", "queryLocalProducts", _ => new HostAnswer(Combine, "ZelkCombineQueryLocalProductsCallback", catalogue.Value, 25));
        host.AnswerOn("ZelkCombine", "doPay", call =>
        {
            var order = Text(call, "gameOrderId");
            var answer = JsonSerializer.Serialize(new { status = "0", message = "ok", data = new { order_id = "device-" + order, game_order_id = order } });
            return new HostAnswer(Combine, "ZelkCombinePayCallback", answer, 60);
        });
        return host;
    }

    private static HostAnswer Reward(HostCall call, string status, int afterFrames)
    {
        var answer = JsonSerializer.Serialize(new { status, message = "", data = new { placement_id = Text(call, "placementId") } });
        return new HostAnswer(Ads, "ZelkAMRewardCallback", answer, afterFrames);
    }

    private static string Text(HostCall call, string key)
    {
        try
        {
            using var args = JsonDocument.Parse(string.IsNullOrEmpty(call.Arguments) ? "{}" : call.Arguments);
            return args.RootElement.ValueKind == JsonValueKind.Object && args.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString() ?? ""
                : "";
        }
        catch (JsonException)
        {
            // The argument text is the caller's; a device would not crash on it either.
            return "";
        }
    }
}
