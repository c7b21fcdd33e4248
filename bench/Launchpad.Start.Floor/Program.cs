using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using Ember;
using Ember.Desktop;
using Ember.Scene;
using Launchpad.Containers;
using Launchpad.Contract;
using Launchpad.Start.Floor;
using Raylib_cs;

// The least a windowed start of the game can do: ask the platform server which packages to run (one form POST),
// open the window while the answer is on its way, take both packages from the cache (or, with --fetch, from the
// content server, storing them), unpack them, load them into a fresh load context, find the entry point, draw one
// frame. Each step prints one line stamped with the UTC time, as the engine's log file stamps its lines, so the start
// benchmark can tell how long each took.
//
//   Launchpad.Start.Floor --server http://127.0.0.1:5080 --build-type 1 --app-version 1.0.0 --cache DIR [--fetch] [--window host [--draw]]
//
// --window host opens the window as the player does (an engine, its window host, the player's window options) and
// does the same steps in its frames: the window floor. Without it the window is a bare Raylib one. --draw has the
// window floor also draw one rectangle in each frame, as any game's first frame draws something: a software renderer
// pays for its first drawing (not for clearing) with memory that a floor that only clears never shows.
var options = Options.Parse(args);
Floor.Say("[floor] runtime");

using var http = new HttpClient(new SocketsHttpHandler());
var floor = new Floor(options, http);
if (options.WindowHost)
{
    using var engine = new Engine(EngineOptions.ForApplication("Launchpad", "Floor") with
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "launchpad-start-floor"),
        LogToConsole = false,
        LogToFile = false,
    });
    engine.World.Create("Floor").Attach(new FloorScript(floor, options.Draw));
    new WindowHost(new WindowOptions { Title = "Launchpad", Width = 960, Height = 600, Background = Ember.Drawing.Color.Night, ExitAfterFrames = 2 }).Run(engine);
    return;
}

floor.SendQuery();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(960, 600, "Launchpad floor");
Floor.Say("[floor] window");
floor.LoadGame();
Raylib.BeginDrawing();
Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
Raylib.EndDrawing();
Floor.Say("[floor] first frame");
Raylib.CloseWindow();

namespace Launchpad.Start.Floor
{
    /// <summary>The floor's steps, the same for both kinds of window.</summary>
    internal sealed class Floor(Options options, HttpClient http)
    {
        private Thread? _query;
        private HttpResponseMessage? _response;

        /// <summary>Sends the version query from a thread, so it travels while the window opens.</summary>
        public void SendQuery()
        {
            _query = new Thread(() => _response = http.Send(new HttpRequestMessage(HttpMethod.Post, options.Server + VersionQuery.Path)
            {
                Content = VersionQuery.Form(options.BuildType, options.AppVersion),
            }));
            _query.Start();
        }

        /// <summary>Takes the answer, then loads both packages and finds the entry point.</summary>
        public void LoadGame()
        {
            // The window lives on this thread, so the answer is joined here rather than awaited.
            _query!.Join();
            using var answer = _response!.EnsureSuccessStatusCode();
            using var version = JsonDocument.Parse(answer.Content.ReadAsStream());
            var core = version.RootElement.GetProperty(VersionAnswerKeys.AsmCore).GetString()!;
            var main = version.RootElement.GetProperty(VersionAnswerKeys.AsmMain).GetString()!;
            Say("[floor] version");

            var context = new AssemblyLoadContext("floor", isCollectible: false);
            Load(context, "Game.Core", core);
            var entry = Load(context, "Game.Main", main).GetType("Game.Main.GameMain", throwOnError: true)!.GetMethod("StartGame", BindingFlags.Public | BindingFlags.Static)
                ?? throw new MissingMethodException("Game.Main.GameMain has no StartGame.");
            Say($"[floor] entry {entry.Name}");
        }

        public static void Say(string text) => Console.WriteLine($"{DateTime.UtcNow:O} {text}");

        // Lean on memory as on time: the container is gone before the image is loaded (a collection of a heap that
        // holds little but the two arrays, about a millisecond), and the image is loaded from its place in the
        // unpacked payload, not from a copy. What stays is what any start holds at once.
        private Assembly Load(AssemblyLoadContext context, string name, string hash)
        {
            var payload = ContainerReader.Unpack(ReadContainer(name, hash));
            GC.Collect();
            var parts = CodePackagePayload.Slice(payload, name);
            using var image = StreamOver(parts.Image);
            using var symbols = StreamOver(parts.Symbols);
            var assembly = context.LoadFromStream(image, symbols);
            Say($"[floor] {name}");
            return assembly;
        }

        private byte[] ReadContainer(string name, string hash)
        {
            var path = Path.Combine(options.Cache, ContentFiles.PackageFileName(name, hash));
            if (!options.Fetch)
            {
                return File.ReadAllBytes(path);
            }

            using var fetched = http.Send(new HttpRequestMessage(HttpMethod.Get, options.Server + ContentFiles.ContentPath(name, hash)), HttpCompletionOption.ResponseHeadersRead).EnsureSuccessStatusCode();
            var container = new byte[fetched.Content.Headers.ContentLength ?? throw new InvalidDataException($"{name} came without its length.")];
            fetched.Content.ReadAsStream().ReadExactly(container);
            File.WriteAllBytes(path, container);
            return container;
        }

        private static MemoryStream StreamOver(ReadOnlyMemory<byte> bytes) =>
            System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out var segment)
                ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
                : new MemoryStream(bytes.ToArray(), writable: false);
    }

    /// <summary>The floor's steps in the window host's frames: the query in the first update, before the window opens; the packages in the second.</summary>
    internal sealed class FloorScript(Floor floor, bool draw) : Script
    {
        private int _frame;

        protected override void OnStart()
        {
            Engine.TargetFrameRate = 0;
            floor.SendQuery();
        }

        protected override void OnUpdate()
        {
            if (_frame == 1)
            {
                floor.LoadGame();
            }
        }

        protected override void OnDraw(Ember.Drawing.ICanvas canvas)
        {
            canvas.Clear(Ember.Drawing.Color.Night);
            if (draw)
            {
                canvas.FillRect(280, 290, 400, 20, Ember.Drawing.Color.White);
            }

            Floor.Say(_frame++ == 0 ? "[floor] window" : "[floor] first frame");
        }
    }

    internal sealed record Options(string Server, string BuildType, string AppVersion, string Cache, bool Fetch, bool WindowHost, bool Draw)
    {
        public static Options Parse(string[] args)
        {
            string? Optional(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
            string Value(string name) => Optional(name) ?? throw new ArgumentException($"{name} is missing.");

            return new Options(Value("--server"), Value("--build-type"), Value("--app-version"), Value("--cache"), args.Contains("--fetch"), Optional("--window") == "host", args.Contains("--draw"));
        }
    }
}
