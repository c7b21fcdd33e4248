/*
 * Runs the warm compiler and the development loop on real projects and checks what comes out of
 * them. The first test compiles the demo game and compares metadata and behaviour with the
 * assemblies that dotnet build made. The others write a two-project game into a sandbox, start
 * DevLoop through Watch, save source files and take each published release from a channel in
 * order. Run then loads a release's packages and calls Game.Main, so the returned text tells which
 * sources went into it. A test has to take one release before it makes the save meant for the
 * following one.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Launchpad.Packer;
using Launchpad.Packer.Commands;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Launchpad.TestSupport;
using Launchpad.WarmCompiler;
using Microsoft.CodeAnalysis;

namespace Launchpad.Tools.Tests;

/// <summary>The development loop's warm compiler: the assembly dotnet build gives, compile errors, the fall back to dotnet build.</summary>
public sealed class WarmCompilerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests share neither the sandbox
    /// nor the data folder inside it.
    /// </summary>
    private readonly TempSandbox _sandbox = new("warm-");

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public async Task The_warm_compiler_gives_the_demo_game_that_dotnet_build_gives()
    {
        // The demo game as this test's build built it (Release), against the arguments that build used.
        var repo = DevCommand.FindRepository(AppContext.BaseDirectory);
        var built = DemoGame.Folder;
        var core = WarmProject.Load(await BuildArguments.ReadAsync(Path.Combine(repo, "game", "Game.Core", "Game.Core.csproj"), "Release", default));
        var main = WarmProject.Load(await BuildArguments.ReadAsync(Path.Combine(repo, "game", "Game.Main", "Game.Main.csproj"), "Release", default));
        var warmCore = await core.CompileAsync();
        // Game.Core has to be compiled first: its fresh reference is handed over under the file
        // name by which Game.Main's build arguments know it.
        var warmMain = await main.CompileAsync(new Dictionary<string, MetadataReference> { ["Game.Core.dll"] = warmCore.Reference });
        Assert.True(warmCore.Succeeded && warmMain.Succeeded, string.Join('\n', warmCore.Messages.Concat(warmMain.Messages)));
        // The build generates these sources under obj. Without them the warm assemblies would lack
        // the assembly attributes that Shape compares, and the global usings the code may rely on.
        Assert.Contains(core.SourceFiles, f => f.EndsWith("AssemblyInfo.cs", StringComparison.Ordinal));
        Assert.Contains(main.SourceFiles, f => f.EndsWith("GlobalUsings.g.cs", StringComparison.Ordinal));

        foreach (var (warm, file) in new[] { (warmCore, "Game.Core.dll"), (warmMain, "Game.Main.dll") })
        {
            Assert.Equal(Shape(File.ReadAllBytes(Path.Combine(built, file))), Shape(warm.Image));
        }

        // Behaviour: the same round, played the same way, in both builds of Game.Core.
        Assert.Equal(PlayRound(File.ReadAllBytes(Path.Combine(built, "Game.Core.dll"))), PlayRound(warmCore.Image));
    }

    [Fact]
    public async Task A_save_is_compiled_warm_an_error_publishes_nothing_and_a_project_change_falls_back_to_dotnet_build()
    {
        var root = _sandbox.Folder("repo");
        WriteGame(root, core: "one", main: "\"main one \" + Game.Core.CoreInfo.Text");
        using var error = new StringWriter();
        var context = new CommandContext(TextWriter.Null, TextWriter.Synchronized(error), errorIsTerminal: false, _ => null);
        var builder = new WarmGameBuilder(context, root, "Release");
        using var stop = new CancellationTokenSource();
        // Completed by the loop's callback once it is watching. The test waits for it before the
        // first save, since a save made earlier could go unnoticed.
        var watching = new TaskCompletionSource();
        var (data, watch, next) = Watch(context, builder, root, error, stop.Token, watching.SetResult);

        // Tuple elements are evaluated from left to right, so LastKind is read only after the
        // release has arrived.
        Assert.Equal("dotnet build", (await next(), builder.LastKind).LastKind);
        await watching.Task.WaitAsync(s_deadline);

        // A save of Game.Main: compiled warm, Game.Main alone is new.
        WriteMain(root, "\"main two \" + Game.Core.CoreInfo.Text");
        var second = await next();
        Assert.Equal(("warm", false, true), (builder.LastKind, second.CoreIsNew, second.MainIsNew));
        Assert.Equal("main two one", Run(data, second));

        // A compile error prints as the build prints it and publishes nothing.
        WriteMain(root, "undefinedName");
        // A failed compile gives no release to wait for, so the test polls the error text instead
        // of calling next.
        await WaitForAsync(() => error.ToString().Contains("error CS0103", StringComparison.Ordinal), s_deadline);
        Assert.Matches(@"Main\.cs\(\d+,\d+\): error CS0103: The name 'undefinedName' does not exist in the current context \[.*Game\.Main\.csproj\]", error.ToString());
        // Two releases have been published so far, so finding id 2 still current shows that the
        // failed compile added none.
        Assert.Equal(2, new ReleaseStore(data).FindCurrent(1, "1.2.0")!.Id);

        // A save of Game.Core (with the mended Game.Main): Game.Main is compiled again against the new Game.Core.
        WriteMain(root, "\"main three \" + Game.Core.CoreInfo.Text");
        // Both saves are expected in one round: the next release must have both assemblies new and
        // read "main three two".
        File.WriteAllText(Path.Combine(root, "game", "Game.Core", "CoreInfo.cs"), CoreSource("two"));
        var third = await next();
        Assert.Equal(("warm", true, true), (builder.LastKind, third.CoreIsNew, third.MainIsNew));
        Assert.Equal("main three two", Run(data, third));

        // A change to a project file goes through dotnet build once, then the next save is warm again.
        File.WriteAllText(Path.Combine(root, "game", "Game.Main", "Game.Main.csproj"), MainProject("<Version>2.5.0</Version>"));
        // The version set in the project file comes back as the release's ServerVersion, which
        // shows that the changed project was really read.
        var fourth = await next();
        Assert.Equal(("dotnet build", "2.5.0"), (builder.LastKind, fourth.Result.Release.Info.ServerVersion));
        WriteMain(root, "\"main four \" + Game.Core.CoreInfo.Text");
        var fifth = await next();
        // The version must still be 2.5.0 here: a warm compile that kept the arguments from before
        // the project change would lose it.
        Assert.Equal(("warm", "2.5.0", "main four two"), (builder.LastKind, fifth.Result.Release.Info.ServerVersion, Run(data, fifth)));

        // Awaiting the loop after cancelling it brings any exception it ended with into the test,
        // and lets it finish before the using declarations dispose what it works with.
        // Cancellation itself must end it without an exception.
        await stop.CancelAsync();
        await watch.WaitAsync(s_deadline);
    }

    [Fact]
    public async Task A_save_made_while_a_build_is_published_is_published_next_on_its_own_never_mixed_with_it()
    {
        var root = _sandbox.Folder("repo");
        WriteGame(root, core: "a", main: "\"a \" + Game.Core.CoreInfo.Text");
        using var error = new StringWriter();
        var context = new CommandContext(TextWriter.Null, TextWriter.Synchronized(error), errorIsTerminal: false, _ => null);
        // Right after the build of the first save, while it is packed and published, both projects are saved again.
        var builder = new SavingDuringPublish(new WarmGameBuilder(context, root, "Release"), () =>
        {
            WriteMain(root, "\"b \" + Game.Core.CoreInfo.Text");
            File.WriteAllText(Path.Combine(root, "game", "Game.Core", "CoreInfo.cs"), CoreSource("b"));
        });
        using var stop = new CancellationTokenSource();
        var (data, watch, next) = Watch(context, builder, root, error, stop.Token);

        await next();
        // Armed only after the first release, so the initial build does not trigger the extra
        // saves.
        builder.Armed = true;
        WriteMain(root, "\"a2 \" + Game.Core.CoreInfo.Text");
        // The two projects carry different letters, so a mixture would show: "a2 b" or "b a" would
        // mean that one release took sources from both saves.
        Assert.Equal("a2 a", Run(data, await next()));
        Assert.Equal("b b", Run(data, await next()));

        await stop.CancelAsync();
        await watch.WaitAsync(s_deadline);
    }

    /// <summary>Runs <paramref name="save"/> once, when armed, between a build and its publish.</summary>
    private sealed class SavingDuringPublish(IGameBuilder inner, Action save) : IGameBuilder
    {
        public bool Armed { get; set; }

        public async Task<GameImages?> BuildAsync(bool mainOnly, IReadOnlyCollection<string> changed, CancellationToken cancellationToken)
        {
            // The inner build has returned its images before the save runs, so the new sources can
            // only reach this release if something reads the folder again while publishing.
            var images = await inner.BuildAsync(mainOnly, changed, cancellationToken);
            if (Armed)
            {
                // Cleared before saving, so the build that the save sets off does not save once
                // more and keep the loop going.
                Armed = false;
                save();
            }

            return images;
        }
    }

    /// <summary>
    /// Limits each wait separately, not the test as a whole. It has to leave room for a complete
    /// dotnet build.
    /// </summary>
    private static readonly TimeSpan s_deadline = TimeSpan.FromMinutes(2);

    /// <summary>Starts dev's watch on the sandbox game with <paramref name="builder"/>; the function waits for the next release it publishes.</summary>
    private (BackendFolder Data, Task Watch, Func<Task<PublishCommand.Published>> Next) Watch(
        CommandContext context, IGameBuilder builder, string root, StringWriter error, CancellationToken stop, Action? watching = null)
    {
        var data = new BackendFolder(_sandbox.PathOf("data"));
        // The channel is unbounded, so TryWrite does not fail for lack of room, and releases that
        // finish before the test asks for them wait in order.
        var rounds = System.Threading.Channels.Channel.CreateUnbounded<PublishCommand.Published?>();
        var loop = new DevLoop(context, builder, new ApplicationFolder(AppFolder.Write(_sandbox.PathOf("app"))), data, 1, "1.2.0")
        {
            Finished = published => rounds.Writer.TryWrite(published),
        };
        // The loop starts here, when Watch is called, not at the first call of the returned
        // function. A null taken from the channel means a round without a release; it fails the
        // test with the error text collected so far.
        return (data, loop.WatchAsync(Path.Combine(root, "game"), stop, watching), async () =>
            await rounds.Reader.ReadAsync().AsTask().WaitAsync(s_deadline) ?? throw new Xunit.Sdk.XunitException("nothing published: " + error));
    }

    /// <summary>
    /// Checks the condition every 20 ms. When the deadline passes, Task.Delay throws a cancellation
    /// exception, which fails the test.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition, TimeSpan deadline)
    {
        using var timeout = new CancellationTokenSource(deadline);
        while (!condition())
        {
            await Task.Delay(20, timeout.Token);
        }
    }

    /// <summary>What the published Game.Main's entry returns, loaded with its own Game.Core from the release's packages.</summary>
    private static string Run(BackendFolder data, PublishCommand.Published published)
    {
        // A separate load context per call lets several versions of Game.Main and Game.Core, all
        // with the same names, be loaded in one test process.
        var context = new AssemblyLoadContext("warm-test", isCollectible: true);
        try
        {
            // The order matters: index 0 is Game.Core and index 1 is Game.Main in the lines below.
            var images = new[] { published.Result.Core, published.Result.Main }
                .Select(package => Launchpad.Containers.CodePackagePayload.Read(new MemoryStream(Launchpad.Containers.ContainerReader.Unpack(File.ReadAllBytes(
                    Path.Combine(data.ContentFolder, Launchpad.Publishing.ContentNames.AssembliesFolder, package.ContentFileName))))))
                .ToList();
            context.LoadFromStream(new MemoryStream(images[0].Image));
            var main = context.LoadFromStream(new MemoryStream(images[1].Image));
            return (string)main.GetType("Game.Main.GameMain")!.GetMethod("Describe")!.Invoke(null, null)!;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>An assembly's name, version, references, its types and their members, as text; not the order of its tokens, which is the compiler's to choose.</summary>
    private static string Shape(byte[] image)
    {
        // Compares declarations only. A change inside a method body leaves this text the same,
        // which is why the first test also plays a round with both builds.
        using var pe = new PEReader(new MemoryStream(image));
        var reader = pe.GetMetadataReader();
        var lines = new List<string> { reader.GetString(reader.GetAssemblyDefinition().Name) + " " + reader.GetAssemblyDefinition().Version };
        lines.AddRange(reader.AssemblyReferences.Select(h => reader.GetAssemblyReference(h)).Select(r => $"ref {reader.GetString(r.Name)} {r.Version}").Order(StringComparer.Ordinal));
        // Methods and fields are sorted within their type, but the types themselves stay in
        // metadata order, so a different order of types does count as a difference.
        foreach (var type in reader.TypeDefinitions.Select(reader.GetTypeDefinition))
        {
            var name = reader.GetString(type.Namespace) + "." + reader.GetString(type.Name);
            lines.AddRange(type.GetMethods().Select(reader.GetMethodDefinition).Select(m => $"{name}::{reader.GetString(m.Name)} {m.Attributes} ({m.GetParameters().Count})").Order(StringComparer.Ordinal));
            lines.AddRange(type.GetFields().Select(reader.GetFieldDefinition).Select(f => $"{name}.{reader.GetString(f.Name)} {f.Attributes}").Order(StringComparer.Ordinal));
        }

        // Takes only attributes set on the assembly itself and writes their encoded arguments as
        // hex, so a differing version or configuration value shows up here.
        lines.AddRange(reader.CustomAttributes.Select(reader.GetCustomAttribute).Where(a => a.Parent.Kind == HandleKind.AssemblyDefinition).Select(a => "attr " + Convert.ToHexString(reader.GetBlobBytes(a.Value))).Order(StringComparer.Ordinal));
        return string.Join('\n', lines);
    }

    /// <summary>Score, catches and stars in the field after a scripted round of Game.Core's StarRound.</summary>
    private static string PlayRound(byte[] core)
    {
        var context = new AssemblyLoadContext("round", isCollectible: true);
        try
        {
            var type = context.LoadFromStream(new MemoryStream(core)).GetType("Game.Core.StarRound")!;
            // The type comes from an assembly loaded at run time, so the calls on it are bound
            // dynamically. Both builds get the same constructor arguments, without which the
            // results could not be compared.
            dynamic round = Activator.CreateInstance(type, 42UL, null, 0, 0)!;
            // 300 steps of 1/30 advance the round by 10 in total.
            for (var i = 0; i < 300; i++)
            {
                round.Step(1.0 / 30);
                // Clicks the first star, if there is one. Leaving the loop straight after the
                // click means the enumerator is not moved on over a collection the click may have
                // changed.
                foreach (var star in round.Stars)
                {
                    round.Click(star.X, star.Y);
                    break;
                }
            }

            return $"{round.Score} {round.Caught} {round.Stars.Count}";
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// core is plain text that ends up inside a string literal, while main is a C# expression and
    /// has to bring its own quotes.
    /// </summary>
    private static void WriteGame(string root, string core, string main)
    {
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "game", "Game.Core")).FullName, "Game.Core.csproj"), Project("Game.Core", ""));
        File.WriteAllText(Path.Combine(root, "game", "Game.Core", "CoreInfo.cs"), CoreSource(core));
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, "game", "Game.Main")).FullName, "Game.Main.csproj"), MainProject(""));
        WriteMain(root, main);
    }

    /// <summary>
    /// The expression is inserted unchecked, which lets a test write code that does not compile,
    /// such as an undefined name.
    /// </summary>
    private static void WriteMain(string root, string expression) =>
        File.WriteAllText(Path.Combine(root, "game", "Game.Main", "Main.cs"), $$"""
            namespace Game.Main;

            public static class GameMain
            {
                public static string Describe() => {{expression}};
            }
            """);

    /// <summary>
    /// Text is a constant, so the compiler copies its value into Game.Main. A new Game.Core alone
    /// would not change what Describe returns; "main three two" therefore proves that Game.Main was
    /// compiled again. The text is not escaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string CoreSource(string text) => $$"""
        namespace Game.Core;

        public static class CoreInfo
        {
            public const string Text = "{{text}}";
        }
        """;

    private static string MainProject(string properties) =>
        Project("Game.Main", properties, """<ItemGroup><ProjectReference Include="../Game.Core/Game.Core.csproj" /></ItemGroup>""");

    /// <summary>
    /// properties and items are inserted as raw XML. Warnings count as errors here, so sources
    /// written by the tests have to compile without any.
    /// </summary>
    private static string Project(string name, string properties, string items = "") => $"""
        <Project Sdk="Microsoft.NET.Sdk">
          <PropertyGroup>
            <TargetFramework>net10.0</TargetFramework>
            <AssemblyName>{name}</AssemblyName>
            <Nullable>enable</Nullable>
            <TreatWarningsAsErrors>true</TreatWarningsAsErrors>
            <DebugType>portable</DebugType>
            {properties}
          </PropertyGroup>
          {items}
        </Project>
        """;
}
