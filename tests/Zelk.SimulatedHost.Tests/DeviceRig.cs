using Ember;
using Ember.Hosting;
using Ember.Native;
using Ember.Scene;
using ZelkProtocol;

namespace Zelk.SimulatedHost.Tests;

/// <summary>An engine with the simulated device and the bridge's three receiver objects, which keep every answer they get.</summary>
internal sealed class DeviceRig : IDisposable
{
    public static readonly SimulatedProduct[] Products = [new("test.coins", "Bag of coins", "100 coins", "0.99", "$0.99", "USD")];

    public DeviceRig(string dataFolder, DeviceSettings settings, Action<Engine>? beforeDevice = null)
    {
        Engine = new Engine(new EngineOptions { PersistentDataPath = dataFolder, LogToConsole = false, LogToFile = false });
        Frames = new HeadlessHost(Engine);
        beforeDevice?.Invoke(Engine);
        Device = SimulatedDevice.Start(Engine, settings, Products);
        foreach (var name in new[] { CombineAnswers.Receiver, ADMediationAnswers.Receiver, PrivacyAnswers.Receiver })
        {
            Engine.World.Create(name).Attach<AnswerLog>().Answers = Answers;
        }

        Frames.Step();
    }

    public Engine Engine { get; }

    public HeadlessHost Frames { get; }

    public SimulatedDevice Device { get; }

    public DeviceScreen Screen => Device.Screen!;

    /// <summary>Every answer delivered, oldest first: the receiver method and the text.</summary>
    public List<(string Method, string Json)> Answers { get; } = [];

    /// <summary>Calls the host as the bridge's general path does, and runs a few frames for the answers.</summary>
    public string? Call(string sdk, string? function, string arguments = "")
    {
        var native = NativeClasses.Find(ScriptedSdkHost.ClassName);
        string? result = null;
        Engine.Invoke(() =>
        {
            if (function is null)
            {
                native.Call(ScriptedSdkHost.InitMethod, sdk, arguments);
            }
            else
            {
                result = native.CallForText(ScriptedSdkHost.CallMethod, sdk, function, arguments);
            }
        });
        Frames.Step(5);
        return result;
    }

    /// <summary>Presses keys (the host's numbering) for one frame, then runs a few frames for the answers.</summary>
    public void Press(params int[] keys)
    {
        Engine.Input.Feed(0, 0, false, keys);
        Frames.Step();
        Engine.Input.Feed(0, 0, false);
        Frames.Step(5);
    }

    /// <summary>Clicks the middle of the current sheet's choice <paramref name="index"/>, as drawn last.</summary>
    public void Click(int index)
    {
        var (x, y, w, _) = Screen.PanelArea;
        // The choices follow the title and the lines; their rows are drawn at fixed heights.
        var lines = Screen.Current!.Lines().Count;
        var top = y + 60 + (lines * 22) + 12 + (index * 46);
        Engine.Input.Feed(x + (w / 2), top + 19, true);
        Frames.Step();
        Engine.Input.Feed(0, 0, false);
        Frames.Step(5);
    }

    public (string Method, string Json) Last => Answers[^1];

    public void Dispose()
    {
        Device.Dispose();
        Engine.Dispose();
    }

    private sealed class AnswerLog : Script
    {
        public List<(string, string)> Answers { get; set; } = [];

        private void ZelkCombineInitCallback(string json) => Answers.Add((nameof(ZelkCombineInitCallback), json));

        private void ZelkCombineLoginCallback(string json) => Answers.Add((nameof(ZelkCombineLoginCallback), json));

        private void ZelkCombineLogoutCallback(string json) => Answers.Add((nameof(ZelkCombineLogoutCallback), json));

        private void ZelkCombinePayCallback(string json) => Answers.Add((nameof(ZelkCombinePayCallback), json));

        private void ZelkCombineQueryLocalProductsCallback(string json) => Answers.Add((nameof(ZelkCombineQueryLocalProductsCallback), json));

        private void ZelkAMInitCallback(string json) => Answers.Add((nameof(ZelkAMInitCallback), json));

        private void ZelkAMRewardCallback(string json) => Answers.Add((nameof(ZelkAMRewardCallback), json));

        private void ZelkPRAuthCallback(string json) => Answers.Add((nameof(ZelkPRAuthCallback), json));
    }
}
