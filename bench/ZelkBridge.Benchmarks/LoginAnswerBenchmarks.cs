using System.Reflection;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using ZelkCombine;

namespace ZelkBridge.Benchmarks;

/// <summary>What one login answer costs from its text to the game's callback, beside parsing it with System.Text.Json.</summary>
[MemoryDiagnoser]
public class LoginAnswerBenchmarks
{
    private const string Answer = """
        {"status":"0","message":"login ok","data":{"uuid":"3f2c9a7e-51b0-4c1e-9d2f-7a8b6c5d4e3f","open_id":"op_8812734","token":"eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiI4ODEyNzM0In0.c2lnbmF0dXJl",
        "user_id":"8812734","union_id":"un_2231","channel_id":"1001","identity_birthday":"1995-06-01","identity_age":"30","payment_code":"pc_77","passport_code":"pp_91"}}
        """;

    private BridgeEngine _bridge = null!;
    private Action<string> _receiver = null!;
    private Action<LoginSuccessInfo> _game = null!;
    private LoginSuccessInfo? _last;

    [GlobalSetup]
    public void Setup()
    {
        _bridge = new BridgeEngine();
        _game = info => _last = info;
        ZelkCombineBridge.Instance.ZelkCombineLoginCallback = new ZelkCombineLoginCallback(_game, null, null);
        // The receiver method is private: message delivery reaches it by name, and so does this benchmark, once.
        var script = _bridge.Engine.World.Find("ZelkCombineBridgeCallback")!.Scripts[0];
        _receiver = script.GetType()
            .GetMethod("ZelkCombineLoginCallback", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(string)])!
            .CreateDelegate<Action<string>>(script);
    }

    [GlobalCleanup]
    public void Cleanup() => _bridge.Dispose();

    [Benchmark(Baseline = true)]
    public LoginSuccessInfo? SystemTextJsonParse()
    {
        using var document = JsonDocument.Parse(Answer);
        var root = document.RootElement;
        var data = root.GetProperty("data");
        _game(new LoginSuccessInfo
        {
            uuid = Text(data, "uuid"),
            status = Text(root, "status"),
            message = Text(root, "message"),
            openId = Text(data, "open_id"),
            token = Text(data, "token"),
            userId = Text(data, "user_id"),
            unionId = Text(data, "union_id"),
            channelId = Text(data, "channel_id"),
            identityBirthday = Text(data, "identity_birthday"),
            identityAge = Text(data, "identity_age"),
            paymentCode = Text(data, "payment_code"),
            passportCode = Text(data, "passport_code"),
        });
        return _last;
    }

    [Benchmark]
    public LoginSuccessInfo? ReceiverToCallback()
    {
        _receiver(Answer);
        return _last;
    }

    [Benchmark]
    public LoginSuccessInfo? DeliveredInAFrame()
    {
        _bridge.Engine.Messages.Send("ZelkCombineBridgeCallback", "ZelkCombineLoginCallback", Answer);
        _bridge.Engine.Update(0);
        return _last;
    }

    private static string Text(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) ? value.ToString() : "";
}
