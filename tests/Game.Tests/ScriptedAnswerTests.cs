using Game.Main.Sdk;
using Zelk.SimulatedHost;

namespace Game.Tests;

/// <summary>The device's script mode against the game: malformed and failed answers reach the game's failure paths.</summary>
public sealed class ScriptedAnswerTests : IDisposable
{
    private static readonly SimulatedProduct[] s_store = [new("starcatch.coins.small", "Pouch of coins", "100 coins", "0.99", "$0.99", "USD")];

    private readonly SdkWorld _world = SdkWorld.Instance;

    public void Dispose() => _world.Host.Dispose();

    public static TheoryData<string, string> LoginAnswers => new()
    {
        // Success without its data: the bridge takes it as a failed login.
        { """{ "status": "0", "message": "ok" }""", "Login failed: The login answer reports success but carries no usable" },
        // Not JSON at all: the receiver cannot read it, so the button comes back after the answer time with a note.
        { """{ "text": "{\"status\":" }""", "No answer from the account service" },
        // A status that is a number, not a text: outside the table, so a failure.
        { """{ "status": 10001, "message": "numeric" }""", "Login failed: numeric" },
        { """{ "status": "10002", "message": "cancelled" }""", "Login cancelled" },
    };

    [Theory]
    [MemberData(nameof(LoginAnswers))]
    public void A_scripted_login_answer_ends_in_the_games_own_failure_path(string answer, string toast)
    {
        var entry = answer.Insert(1, """ "sdk": "ZelkCombine", "function": "doLogin", """);
        var session = _world.Restart(withHost: true, host => host.AnswerCooperatively(s_store).Handle(AnswerScript.Parse($"[{entry}]").Take));
        _world.Frames.Step(40);
        Assert.Equal(SdkState.Ready, session.Sdk.Account);

        _world.Click(480 + 50, 28);
        _world.Frames.Step(10);
        var seen = session.Toasts.Select(t => t.Text).ToList();
        _world.Frames.Advance(SdkLink.AnswerSeconds + 1);
        _world.Frames.Step(2);
        seen.AddRange(session.Toasts.Select(t => t.Text));

        Assert.Contains(seen, t => t.StartsWith(toast, StringComparison.Ordinal));
        Assert.False(session.Profile.IsLoggedIn);
        Assert.Equal(SdkState.Ready, session.Sdk.Account);
    }
}
