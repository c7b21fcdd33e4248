using Ember;
using Ember.Desktop;
using Game.Launcher;
using Launchpad.App;
using Zelk.SimulatedHost;

var window = WindowOptions.FromArguments(args, new WindowOptions { Title = "Launchpad", Width = 960, Height = 600 });
using var engine = new Engine(EngineOptions.ForApplication("Launchpad", "Player") with { AppVersion = BuildFacts.AppVersion });
engine.Log.Info($"[App] Launchpad {BuildFacts.AppVersion}; data in {engine.App.PersistentDataPath}");

var buildMark = engine.Resources.Load("build_mark");
var buildType = buildMark is { Bytes.Length: > 0 } ? buildMark.Bytes[0] : 0;
await using var backend = await EmbeddedBackend.StartAsync(engine.Log, buildType);

// A desktop has no native SDKs: a simulated device answers the bridge. It is in place before the game's first call.
using var sdk = new ScriptedSdkHost(engine).AnswerCooperatively(DemoStore.CoinPacks).Install();

// The start-up scene: the launcher, and the screen that shows how far it got.
var launcher = engine.World.Create("Launcher");
launcher.Attach<LaunchScreen>();
launcher.Attach<GameLauncher>();

new WindowHost(window).Run(engine);
