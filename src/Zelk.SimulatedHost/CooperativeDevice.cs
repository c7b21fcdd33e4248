using ZelkProtocol;

namespace Zelk.SimulatedHost;

/// <summary>A product of the simulated store, as the account SDK's product query answers it.</summary>
public sealed record SimulatedProduct(string ProductId, string Title, string Description, string Price, string FormattedPrice, string CurrencyCode);

/// <summary>Scripts a host that behaves like a device where everything goes well.</summary>
/// <remarks>
/// Consent is given, the SDKs come up, a test user logs in, the store sells what the caller gives it, payments succeed
/// and rewarded ads load, pay and close. Answers come a few frames after the call, as a real host's would.
/// </remarks>
public static class CooperativeDevice
{
    /// <summary>Adds the cooperative answers to <paramref name="host"/>; the store sells <paramref name="products"/>, which the caller names.</summary>
    public static ScriptedSdkHost AnswerCooperatively(this ScriptedSdkHost host, IEnumerable<SimulatedProduct> products)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(products);
        host.AnswerOn(ZelkHost.Privacy, "checkAuth", Later(PrivacyAnswers.Receiver, PrivacyAnswers.AuthMethod, $$$"""{"status":"{{{PrivacyAnswers.Authorised}}}","message":"","data":{"use_channel_privacy":"0"}}""", 20));
        host.AnswerOn(ZelkHost.Combine, null, Later(CombineAnswers.Receiver, CombineAnswers.InitMethod, Plain(CombineAnswers.Success), 10));
        host.AnswerOn(ZelkHost.ADMediation, null, Later(ADMediationAnswers.Receiver, ADMediationAnswers.InitMethod, Plain(ADMediationAnswers.InitSuccess), 10));
        host.AnswerOn(ZelkHost.ADMediation, "loadReward", call => Reward(call, ADMediationAnswers.RewardLoadSuccess, 30));
        host.SetResult(ZelkHost.ADMediation, "isRewardLoad", "1");
        host.AnswerOn(ZelkHost.ADMediation, "showReward", call => Reward(call, ADMediationAnswers.RewardShow, 5));
        host.AnswerOn(ZelkHost.ADMediation, "showReward", call => Reward(call, ADMediationAnswers.RewardSuccess, 40));
        host.AnswerOn(ZelkHost.ADMediation, "showReward", call => Reward(call, ADMediationAnswers.RewardClose, 45));
        host.AnswerOn(ZelkHost.Combine, "doLogin", Later(CombineAnswers.Receiver, CombineAnswers.LoginMethod, DeviceAnswers.Login(new DeviceAccount(DeviceState.FirstUserId)), 30));
        host.AnswerOn(ZelkHost.Combine, "doLogout", Later(CombineAnswers.Receiver, CombineAnswers.LogoutMethod, Plain(CombineAnswers.Success), 10));

        var items = products.ToArray();
        host.AnswerOn(ZelkHost.Combine, "queryLocalProducts", Later(CombineAnswers.Receiver, CombineAnswers.QueryLocalProductsMethod, () => DeviceAnswers.Products(items), 25));
        host.AnswerOn(ZelkHost.Combine, "doPay", call =>
            new HostAnswer(CombineAnswers.Receiver, CombineAnswers.PayMethod, DeviceAnswers.Pay(CombineAnswers.Success, "ok", DeviceAnswers.Text(call, "gameOrderId")), 60));
        return host;
    }

    // A fixed answer is a literal text: the serializer's first use costs more than the rest of the start-up scene,
    // which the player sets up before its window opens.
    private static Func<HostCall, HostAnswer?> Later(string receiver, string method, string text, int afterFrames) =>
        _ => new HostAnswer(receiver, method, text, afterFrames);

    // An answer made of the caller's data is written when it is first sent: the writer is cheap, and a work item at
    // start would be the thread pool's first, paid on the main thread before the window opens.
    private static Func<HostCall, HostAnswer?> Later(string receiver, string method, Func<string> text, int afterFrames)
    {
        var written = new Lazy<string>(text);
        return _ => new HostAnswer(receiver, method, written.Value, afterFrames);
    }

    private static string Plain(string status) => DeviceAnswers.Plain(status);

    private static HostAnswer Reward(HostCall call, string status, int afterFrames) => DeviceAnswers.Reward(DeviceAnswers.Text(call, "placementId"), status, afterFrames);
}
