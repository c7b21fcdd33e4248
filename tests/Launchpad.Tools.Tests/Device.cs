using Ember;
using Ember.Hosting;
using Ember.Logging;
using Ember.Platform;
using Game.Launcher;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>Tests that start the launcher: the metadata registry is the process's, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class LauncherStarts
{
    public const string Name = "Launcher starts";
}

/// <summary>One Android device: its sandbox, its packaged resources, and starts of the application on it.</summary>
internal sealed class Device(TempSandbox sandbox)
{
    public string Data { get; } = sandbox.PathOf("device", "data");

    public string Streaming { get; } = sandbox.Folder("device-streaming");

    public string Resources { get; } = WriteBuildMark(sandbox.Folder("device-resources"));

    public string[] CacheFiles() => TempSandbox.FileNames(Data).Where(n => n.EndsWith(".bytes", StringComparison.Ordinal)).ToArray();

    /// <summary>Starts the application until the game logs <paramref name="startedLine"/>; returns the packages it fetched from the content server.</summary>
    public string[] Start(Uri server, string startedLine, string? publisherKey = null)
    {
        EngineTestState.ResetMetadataRegistry();
        using var engine = new Engine(new EngineOptions
        {
            PersistentDataPath = Data,
            StreamingAssetsPath = Streaming,
            ResourcesPath = Resources,
            AppVersion = "1.2.0",
            Platform = DevicePlatform.Android,
            LogToConsole = false,
            LogToFile = false,
        });
        var log = new LogCapture();
        engine.Log.AddSink(log);
        var launcher = engine.World.Create("Launcher").Attach(new GameLauncher(LauncherOptions.OneServer(server.GetLeftPart(UriPartial.Authority))));
        if (publisherKey is not null)
        {
            launcher.RequireSignedAnswers(publisherKey);
        }

        var host = new HeadlessHost(engine);
        Assert.True(
            host.RunUntil(() => log.Contains(startedLine), timeout: TimeSpan.FromSeconds(30)),
            "the game did not start; log:\n" + string.Join("\n", log.Entries.Select(e => e.ToString())));
        Assert.Empty(log.Texts(LogLevel.Error));
        const string Fetch = "[LoadAssemblyAsync] url: ";
        return [.. log.Texts(LogLevel.Info)
            .Where(line => line.StartsWith(Fetch, StringComparison.Ordinal))
            .Select(line => new Uri(line[Fetch.Length..]).AbsolutePath)];
    }

    private static string WriteBuildMark(string folder)
    {
        File.WriteAllBytes(Path.Combine(folder, "build_mark.bytes"), [1]);
        return folder;
    }
}
