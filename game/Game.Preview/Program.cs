using Ember;
using Ember.Desktop;
using Game.Main;
using Game.Preview;

// Developer preview of Star Catch without the launcher. Its own switches come first:
//   --play        start a round at once        --shop      open the shop
//   --autoplay    catch stars by itself        --seed N    seed of the first round
//   --login       log in once the account SDK is up (with --sdk)
//   --sdk         a stand-in SDK host that answers; --sdk-silent one that never does (without either: no host)
// The window's switches (--screenshot PATH, --screenshot-after N, --frames N, --overlay) pass through.
var director = new PreviewDirector();
var rest = director.TakeSwitches(args);
var window = WindowOptions.FromArguments(rest, new WindowOptions { Title = "Star Catch (preview)" });
var data = Directory.CreateTempSubdirectory("starcatch-preview-").FullName;
using var engine = new Engine(new EngineOptions { PersistentDataPath = data, LogToFile = false, AppVersion = "1.0.0-preview" });
engine.TargetFrameRate = 60;
// The host is registered before the game's first SDK call: the bridge looks it up once.
using var sdk = director.Sdk is { } answers ? PreviewSdkHost.Install(engine, answers) : null;
engine.Invoke(GameMain.StartGame);
engine.World.Create("Preview", persistent: true).Attach(director);
new WindowHost(window).Run(engine);
