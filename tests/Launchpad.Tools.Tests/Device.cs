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

    /// <summary>Gives the device an install id whose rollout bucket in build type 1, version 1.2.0 passes <paramref name="bucket"/>, before its first start.</summary>
    public string UseInstall(Func<int, bool> bucket)
    {
        var id = Enumerable.Range(0, 100_000).Select(i => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i)))[..32])
            .First(id => bucket(Launchpad.Trust.InstallBucket.Of(1, "1.2.0", id)));
        var preferences = new Ember.Storage.Preferences(Path.Combine(Data, EngineOptions.PreferencesFileName), new EngineLog());
        preferences.SetText(GameLauncher.InstallIdKey, id);
        preferences.Save();
        return id;
    }

    public string[] CacheFiles() => TempSandbox.FileNames(Data).Where(n => n.EndsWith(".bytes", StringComparison.Ordinal)).ToArray();

    /// <summary>Starts the application until the game logs <paramref name="startedLine"/>; returns the packages it fetched from the content server.</summary>
    /// <param name="server">The backend.</param>
    /// <param name="startedLine">What the game logs once entered.</param>
    /// <param name="publisherKey">The build's publisher key, if any.</param>
    /// <param name="rootKey">The build's root key, if any.</param>
    public string[] Start(Uri server, string startedLine, string? publisherKey = null, string? rootKey = null)
    {
        var start = Run(server.GetLeftPart(UriPartial.Authority), (_, log) => log.Contains(startedLine), publisherKey: publisherKey, rootKey: rootKey);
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
    /// <param name="rootKey">The root key the build carries, or null.</param>
    public DeviceStart Run(string server, Func<GameLauncher, LogCapture, bool> done, string? contentServer = null, string? publisherKey = null, string? rootKey = null)
    {
        var options = LauncherOptions.OneServer(server) with { RootKey = rootKey ?? "" };
        using var engine = NewEngine(contentServer is null ? options : options with { ContentServer = contentServer }, publisherKey, out var launcher, out var log);
        var unobserved = new List<Exception>();
        engine.Failures.Raised += unobserved.Add;
        var host = new HeadlessHost(engine);
        Assert.True(
            host.RunUntil(() => done(launcher, log), timeout: TimeSpan.FromSeconds(30)),
            "the start did not get there; log:\n" + string.Join("\n", log.Entries.Select(e => e.ToString())));
        return new DeviceStart(launcher.GameStarted, log, unobserved);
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

    private Engine NewEngine(Uri server, string? publisherKey, string? rootKey, out LogCapture log) =>
        NewEngine(LauncherOptions.OneServer(server.GetLeftPart(UriPartial.Authority)) with { RootKey = rootKey ?? "" }, publisherKey, out _, out log);

    private Engine NewEngine(LauncherOptions options, string? publisherKey, out GameLauncher launcher, out LogCapture log)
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
        launcher = engine.World.Create("Launcher").Attach(new GameLauncher(options));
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

/// <summary>How one start on a <see cref="Device"/> went.</summary>
/// <param name="Started">Whether the game's entry point returned.</param>
/// <param name="Log">What the start logged.</param>
/// <param name="Unobserved">What reached the unobserved-failure channel (a refused report, say).</param>
internal sealed record DeviceStart(bool Started, LogCapture Log, IReadOnlyList<Exception> Unobserved);
