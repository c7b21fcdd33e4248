using Ember;
using Ember.Desktop;
using Ember.Drawing;
using Ember.Scene;
using Launchpad.TestSupport;
using Raylib_cs;
using ZelkProtocol;

namespace Zelk.SimulatedHost.Tests;

/// <summary>The sheets in a real window: each is drawn where the device says, over the scene, and a key chosen in the window answers the bridge.</summary>
[Collection(nameof(HostCollection))]
public sealed class SheetWindowTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("device-window-");

    public void Dispose() => _sandbox.Dispose();

    public static TheoryData<string, string, string?, string, string> Sheets => new()
    {
        { "consent", ZelkHost.Privacy, "checkAuth", "", PrivacyAnswers.AuthMethod },
        { "login", ZelkHost.Combine, "doLogin", "", CombineAnswers.LoginMethod },
        { "payment", ZelkHost.Combine, "doPay", """{"goodsId":"test.coins","payAmount":"0.99","gameOrderId":"order-1"}""", CombineAnswers.PayMethod },
        { "ad", ZelkHost.ADMediation, "showReward", """{"placementId":"p"}""", ADMediationAnswers.RewardMethod },
        { "support", ZelkHost.Combine, "doUserCenter", """{"playerId":"10001","playerName":"Player 10001","serverName":"Star Catch"}""", "" },
    };

    [WindowTheory]
    [MemberData(nameof(Sheets))]
    public void Each_sheet_is_drawn_over_the_scene_and_a_key_in_the_window_answers_the_bridge(string kind, string sdk, string? function, string arguments, string method)
    {
        var shot = Path.Combine(_sandbox.Root, $"sdk-{kind}.png");
        var driver = new Driver();
        using var rig = new DeviceRig(_sandbox.Root, new DeviceSettings(DeviceMode.Interactive), engine => engine.World.Create("driver").Attach(driver));
        if (kind == "ad")
        {
            rig.Call(sdk, "loadReward", arguments);
            rig.Frames.Step(30);
            rig.Answers.Clear();
        }

        rig.Call(sdk, function, arguments);
        Assert.Equal(kind, rig.Screen.Current?.Kind);
        new WindowHost(new WindowOptions { Width = 800, Height = 500, ScreenshotAfterFrames = 5, ScreenshotPath = shot }).Run(rig.Engine);

        var (x, y, w, h) = rig.Screen.PanelArea;
        var image = Raylib.LoadImage(shot);
        try
        {
            // The panel is the sheet's own colour; the scene around it is shaded, not covered.
            Assert.Equal((244, 245, 250), Rgb(Raylib.GetImageColor(image, (int)(x + w - 6), (int)(y + 40))));
            var scene = Rgb(Raylib.GetImageColor(image, 4, 4));
            Assert.True(scene.Item1 < 100 && scene.Item1 > 0, $"The scene beside the sheet is {scene}, not the shaded red of the scene.");
            var inside = new HashSet<(int, int, int)>();
            for (var py = (int)y; py < y + h; py += 3)
            {
                inside.Add(Rgb(Raylib.GetImageColor(image, (int)(x + 40), py)));
            }

            Assert.True(inside.Count > 3, $"The sheet shows only {inside.Count} colours: its title, lines and buttons are missing.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        CopyForDocs(shot);

        // Key 1 in the window, as a developer would press it; the ad's first choice waits for its end.
        rig.Frames.Advance(SimulatedDevice.AdSeconds);
        driver.Keys = ['1'];
        new WindowHost(new WindowOptions { Width = 800, Height = 500, ExitAfterFrames = 12 }).Run(rig.Engine);

        Assert.Null(rig.Screen.Current);
        if (method.Length > 0)
        {
            Assert.Contains(rig.Answers, a => a.Method == method);
        }
        else
        {
            Assert.Empty(rig.Answers);
        }
    }

    private static (int, int, int) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

    // The README's pictures are these screenshots; LAUNCHPAD_SHEET_SHOTS names the folder to copy them to.
    private static void CopyForDocs(string shot)
    {
        if (Environment.GetEnvironmentVariable("LAUNCHPAD_SHEET_SHOTS") is { Length: > 0 } folder)
        {
            File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
        }
    }

    /// <summary>The scene beneath the sheet, and the window's input for the device: made before the device, so its update runs first.</summary>
    private sealed class Driver : Script
    {
        public int[] Keys { get; set; } = [];

        protected override void OnUpdate()
        {
            if (Keys.Length > 0 && Engine.Clock.FrameCount % 4 == 0)
            {
                Engine.Input.Feed(0, 0, false, Keys);
            }
        }

        protected override void OnDraw(ICanvas canvas) => canvas.Clear(new Ember.Drawing.Color(200, 60, 60));
    }
}
