using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using Launchpad.Containers;
using Raylib_cs;
using Launchpad.Contract;

// The least a windowed start of the game can do: ask the platform server which packages to run (one form POST),
// open the window while the answer is on its way, take both packages from the cache (or, with --fetch, from the
// content server, storing them), unpack them, load them into a fresh load context, find the entry point, draw one
// frame. Each step prints one line stamped with the UTC time, as the engine's log file stamps its lines, so the start
// benchmark can tell how long each took.
//
//   Launchpad.Start.Floor --server http://127.0.0.1:5080 --build-type 1 --app-version 1.0.0 --cache DIR [--fetch]
var options = Options.Parse(args);
Say($"[floor] runtime");

using var http = new HttpClient(new SocketsHttpHandler());
HttpResponseMessage? response = null;
var query = new Thread(() => response = http.Send(new HttpRequestMessage(HttpMethod.Post, options.Server + VersionQuery.Path)
{
    Content = VersionQuery.Form(options.BuildType, options.AppVersion),
}));
query.Start();

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(960, 600, "Launchpad floor");
Say($"[floor] window");

// The window lives on this thread, so the answer is joined here rather than awaited.
query.Join();
using var answer = response!.EnsureSuccessStatusCode();
using var version = JsonDocument.Parse(answer.Content.ReadAsStream());
var core = version.RootElement.GetProperty(VersionAnswerKeys.AsmCore).GetString()!;
var main = version.RootElement.GetProperty(VersionAnswerKeys.AsmMain).GetString()!;
Say($"[floor] version");

var context = new AssemblyLoadContext("floor", isCollectible: false);
Load("Game.Core", core);
var entry = Load("Game.Main", main).GetType("Game.Main.GameMain", throwOnError: true)!.GetMethod("StartGame", BindingFlags.Public | BindingFlags.Static)
    ?? throw new MissingMethodException("Game.Main.GameMain has no StartGame.");
Say($"[floor] entry {entry.Name}");

Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.EndDrawing();
Say($"[floor] first frame");
Raylib.CloseWindow();

Assembly Load(string name, string hash)
{
    var path = Path.Combine(options.Cache, ContentFiles.PackageFileName(name, hash));
    byte[] container;
    if (options.Fetch)
    {
        using var fetched = http.Send(new HttpRequestMessage(HttpMethod.Get, options.Server + ContentFiles.ContentPath(name, hash))).EnsureSuccessStatusCode();
        using var body = new MemoryStream();
        fetched.Content.ReadAsStream().CopyTo(body);
        container = body.ToArray();
        File.WriteAllBytes(path, container);
    }
    else
    {
        container = File.ReadAllBytes(path);
    }

    var payload = CodePackagePayload.Parse(ContainerReader.Unpack(container));
    using var image = new MemoryStream(payload.Image, writable: false);
    using var symbols = new MemoryStream(payload.Symbols, writable: false);
    var assembly = context.LoadFromStream(image, symbols);
    Say($"[floor] {name}");
    return assembly;
}

static void Say(string text) => Console.WriteLine($"{DateTime.UtcNow:O} {text}");

internal sealed record Options(string Server, string BuildType, string AppVersion, string Cache, bool Fetch)
{
    public static Options Parse(string[] args)
    {
        string Value(string name) =>
            args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() ?? throw new ArgumentException($"{name} is missing.");

        return new Options(Value("--server"), Value("--build-type"), Value("--app-version"), Value("--cache"), args.Contains("--fetch"));
    }
}
