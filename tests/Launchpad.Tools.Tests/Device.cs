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
    /// <param name="server">The backend.</param>
    /// <param name="startedLine">What the game logs once entered.</param>
    /// <param name="publisherKey">The build's publisher key, if any.</param>
    /// <param name="rootKey">The build's root key, if any.</param>
    public string[] Start(Uri server, string startedLine, string? publisherKey = null, string? rootKey = null)
    {
        using var engine = NewEngine(server, publisherKey, rootKey, out var log);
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

    /// <summary>Starts the application under <paramref name="rootKey"/> until its version query fails; returns the error line.</summary>
    public string Refused(Uri server, string rootKey)
    {
        using var engine = NewEngine(server, null, rootKey, out var log);
        var host = new HeadlessHost(engine);
        Assert.True(
            host.RunUntil(() => engine.App.QuitRequested, timeout: TimeSpan.FromSeconds(30)),
            "the start did not fail; log:\n" + string.Join("\n", log.Entries.Select(e => e.ToString())));
        Assert.DoesNotContain(log.Texts(LogLevel.Info), line => line.StartsWith("[LoadAssemblyAsync]", StringComparison.Ordinal));
        return Assert.Single(log.Texts(LogLevel.Error));
    }

    /// <summary>Starts the application under <paramref name="rootKey"/> until its load sequence fails, past the version query; returns the error line.</summary>
    public string Failed(Uri server, string rootKey)
    {
        using var engine = NewEngine(server, null, rootKey, out var log);
        var host = new HeadlessHost(engine);
        Assert.True(
            host.RunUntil(() => log.Texts(LogLevel.Error).Any(), timeout: TimeSpan.FromSeconds(30)),
            "the start did not fail; log:\n" + string.Join("\n", log.Entries.Select(e => e.ToString())));
        var line = Assert.Single(log.Texts(LogLevel.Error));
        Assert.StartsWith("[LoadAssemblyAsync] Exception:", line, StringComparison.Ordinal);
        return line;
    }

    private Engine NewEngine(Uri server, string? publisherKey, string? rootKey, out LogCapture log)
    {
        EngineTestState.ResetMetadataRegistry();
        var engine = new Engine(new EngineOptions
        {
            PersistentDataPath = Data,
            StreamingAssetsPath = Streaming,
            ResourcesPath = Resources,
            AppVersion = "1.2.0",
            Platform = DevicePlatform.Android,
            LogToConsole = false,
            LogToFile = false,
        });
        log = new LogCapture();
        engine.Log.AddSink(log);
        var options = LauncherOptions.OneServer(server.GetLeftPart(UriPartial.Authority)) with { RootKey = rootKey ?? "" };
        var launcher = engine.World.Create("Launcher").Attach(new GameLauncher(options));
        if (publisherKey is not null)
        {
            launcher.RequireSignedAnswers(publisherKey);
        }

        return engine;
    }

    private static string WriteBuildMark(string folder)
    {
        File.WriteAllBytes(Path.Combine(folder, "build_mark.bytes"), [1]);
        return folder;
    }
}
