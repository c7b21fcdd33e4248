using Game.Launcher;
using Launchpad.Containers;
using Launchpad.Publishing.Packing;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>Sample payloads and game files for the tool tests.</summary>
internal static class Samples
{
    public const int MiB = 1 << 20;

    /// <summary>Bytes no LZ4 block can shorten, the same on every run.</summary>
    public static byte[] Incompressible(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Bytes that LZ4 shrinks to almost nothing.</summary>
    public static byte[] Compressible(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)"launchpad "[i % 10];
        }

        return bytes;
    }

    /// <summary>The shipped assemblies of this test's output, packed as the application ships its metadata bundle.</summary>
    public static byte[] MetadataBundle() => s_bundle.Value;

    private static readonly Lazy<byte[]> s_bundle = new(() =>
        Packager.PackMetadata(MetadataBundleSource.Read(HotfixConstants.MetadataAssemblies, AppContext.BaseDirectory).Images).Bytes);

    /// <summary>A "Game.Main" whose entry point logs <paramref name="line"/>, built against the standard "Game.Core".</summary>
    public static CompiledAssembly MainLogging(string line) => GameCodeBuilder.Compile("Game.Main", MainLoggingSource(line), GameCodeBuilder.Core);

    /// <summary>A "Game.Main" whose entry point throws with <paramref name="message"/>: a release that never starts.</summary>
    public static CompiledAssembly MainThrowing(string message) => GameCodeBuilder.Compile(
        "Game.Main",
        $$"""
        namespace Game.Main;

        public static class GameMain
        {
            public static void StartGame() => throw new System.InvalidOperationException("{{message}}");
        }
        """,
        GameCodeBuilder.Core);

    /// <summary>The source of <see cref="MainLogging"/>.</summary>
    public static string MainLoggingSource(string line) =>
        $$"""
        namespace Game.Main;

        public static class GameMain
        {
            public static void StartGame() =>
                Ember.Engine.Current!.Log.Info("{{line}}: " + Game.Core.CoreInfo.Greeting());
        }
        """;
}

/// <summary>Star Catch, the demo game, as its projects build it: the two assemblies with their symbols.</summary>
internal static class DemoGame
{
    public const string StartedLine = "[StarCatch] started";

    public static string Folder { get; } = typeof(DemoGame).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "DemoGameFolder").Value!;

    public static string Core => Path.Combine(Folder, "Game.Core.dll");

    public static string Main => Path.Combine(Folder, "Game.Main.dll");
}

/// <summary>The files a developer publishes: the two game assemblies with their PDBs and the application's metadata bundle.</summary>
internal sealed class GameFiles
{
    public GameFiles(TempSandbox sandbox, string folder, CompiledAssembly? main = null)
    {
        var path = sandbox.Folder(folder);
        GameCodeBuilder.Core.WriteTo(path);
        (main ?? GameCodeBuilder.Main).WriteTo(path);
        Core = Path.Combine(path, "Game.Core.dll");
        Main = Path.Combine(path, "Game.Main.dll");
        Metadata = Path.Combine(path, "metadata.bytes");
        File.WriteAllBytes(Metadata, Samples.MetadataBundle());
        App = AppFolder.Write(sandbox.PathOf(folder + "-app"));
    }

    /// <summary>An application folder that ships the same metadata bundle, for build type 1 and version 1.2.0.</summary>
    public string App { get; }

    public string Core { get; }

    public string Main { get; }

    public string Metadata { get; }

    /// <summary>The arguments of "publish" for these files, into <paramref name="data"/>.</summary>
    public string[] PublishArgs(string data, int buildType = 1, string appVersion = "1.2.0", params string[] more) =>
    [
        "publish", "--app", App, "--core", Core, "--main", Main,
        "--build-type", buildType.ToString(System.Globalization.CultureInfo.InvariantCulture), "--app-version", appVersion, "--data", data,
        .. more,
    ];
}

/// <summary>An application's build folder as the packer reads it: program, build mark, shipped assemblies and their metadata bundle.</summary>
internal static class AppFolder
{
    private static readonly CompiledAssembly s_program = GameCodeBuilder.Compile(
        "Launchpad.App",
        """
        [assembly: System.Reflection.AssemblyVersion("1.2.0.0")]

        namespace Launchpad.App;

        public static class Program
        {
            public static System.Type Launcher => typeof(Game.Launcher.GameLauncher);
        }
        """);

    /// <summary>A development host that runs the player in its own process: a second program that references the launcher.</summary>
    public static readonly CompiledAssembly Host = GameCodeBuilder.Compile(
        "Launchpad.DevHost",
        """
        [assembly: System.Reflection.AssemblyVersion("9.9.9.0")]

        namespace Launchpad.DevHost;

        public static class Program
        {
            public static System.Type[] Parts => [typeof(Game.Launcher.GameLauncher), typeof(Launchpad.App.Program)];
        }
        """,
        s_program);

    public static string Write(string path, byte buildType = 1, byte[]? bundle = null, bool withHost = false)
    {
        if (withHost)
        {
            Host.WriteTo(path);
            File.WriteAllText(Path.Combine(path, "Launchpad.DevHost.runtimeconfig.json"), """{"runtimeOptions":{"tfm":"net10.0"}}""");
        }

        Directory.CreateDirectory(Path.Combine(path, "Resources"));
        Directory.CreateDirectory(Path.Combine(path, "StreamingAssets"));
        File.WriteAllBytes(Path.Combine(path, "Resources", "build_mark"), [buildType]);
        File.WriteAllBytes(Path.Combine(path, "StreamingAssets", "metadata.bytes"), bundle ?? Samples.MetadataBundle());
        s_program.WriteTo(path);
        File.WriteAllText(Path.Combine(path, "Launchpad.App.runtimeconfig.json"), """{"runtimeOptions":{"tfm":"net10.0"}}""");
        foreach (var assembly in MetadataBundleSource.Locate(HotfixConstants.MetadataAssemblies, AppContext.BaseDirectory))
        {
            if (Path.GetDirectoryName(assembly) == Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory))
            {
                File.Copy(assembly, Path.Combine(path, Path.GetFileName(assembly)), overwrite: true);
            }
        }

        return path;
    }
}
