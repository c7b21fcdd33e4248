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
        var start = Run(server.GetLeftPart(UriPartial.Authority), (_, log) => log.Contains(startedLine), publisherKey: publisherKey);
        Assert.Empty(start.Log.Texts(LogLevel.Error));
        const string Fetch = "[LoadAssemblyAsync] url: ";
        return [.. start.Log.Texts(LogLevel.Info)
            .Where(line => line.StartsWith(Fetch, StringComparison.Ordinal))
            .Select(line => new Uri(line[Fetch.Length..]).AbsolutePath)];
    }

    /// <summary>Runs one start of the application until <paramref name="done"/> holds.</summary>
    /// <param name="server">The origin of the three servers.</param>
    /// <param name="done">Whether the start has gone far enough, given its launcher and its log.</param>
    /// <param name="contentServer">Another origin for the content server, or null.</param>
    /// <param name="publisherKey">The publisher key the build carries, or null.</param>
    public DeviceStart Run(string server, Func<GameLauncher, LogCapture, bool> done, string? contentServer = null, string? publisherKey = null)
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
        var unobserved = new List<Exception>();
        engine.Failures.Raised += unobserved.Add;
        var options = LauncherOptions.OneServer(server);
        var launcher = engine.World.Create("Launcher").Attach(new GameLauncher(contentServer is null ? options : options with { ContentServer = contentServer }));
        if (publisherKey is not null)
        {
            launcher.RequireSignedAnswers(publisherKey);
        }

        var host = new HeadlessHost(engine);
        Assert.True(
            host.RunUntil(() => done(launcher, log), timeout: TimeSpan.FromSeconds(30)),
            "the start did not get there; log:\n" + string.Join("\n", log.Entries.Select(e => e.ToString())));
        return new DeviceStart(launcher.GameStarted, log, unobserved);
    }

    private static string WriteBuildMark(string folder)
    {
        File.WriteAllBytes(Path.Combine(folder, "build_mark.bytes"), [1]);
        return folder;
    }
}

/// <summary>How one start on a <see cref="Device"/> went.</summary>
/// <param name="Started">Whether the game's entry point returned.</param>
/// <param name="Log">What the start logged.</param>
/// <param name="Unobserved">What reached the unobserved-failure channel (a refused report, say).</param>
internal sealed record DeviceStart(bool Started, LogCapture Log, IReadOnlyList<Exception> Unobserved);
