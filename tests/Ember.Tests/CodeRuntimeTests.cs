/*
 * Tests how an engine loads compiled game assemblies into its own context, finds and invokes their
 * methods, and how metadata images are registered. GameCodeBuilder compiles small sources in
 * memory, and the tests pass the resulting image and symbol bytes to Engine.Code or straight to
 * MetadataRegistry. The loading tests get a fresh engine each from the constructor. The registry
 * is static and outlives an engine, so its tests sit in a collection that does not run in parallel
 * and reset it before and after each test.
 */
using System.Reflection;
using Ember.Code;
using Launchpad.TestSupport;

namespace Ember.Tests;

public sealed class CodeRuntimeTests : IDisposable
{
    /// <summary>
    /// Source of the probe assembly, one method for each lookup or invocation outcome. Run calls
    /// into Game.Core, so it works just when the game context can resolve that reference; Twice has
    /// two overloads to make a lookup by name ambiguous.
    /// </summary>
    private const string Shapes = """
        namespace Probe;

        public class Entry
        {
            public static string Run() => Game.Core.CoreInfo.Greeting() + "!";
            public static void Twice() { }
            public static void Twice(int x) { }
            public void Instance() { }
            public static void Takes(string s) { }
            public static void Fails() => throw new System.InvalidOperationException("boom");
        }
        """;

    private readonly TempSandbox _sandbox = new();
    private readonly Engine _engine;

    /// <summary>
    /// xUnit constructs the class anew for each test, so no test sees assemblies that another one
    /// loaded.
    /// </summary>
    public CodeRuntimeTests()
    {
        _engine = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Folder("data"), LogToConsole = false, LogToFile = false });
    }

    public void Dispose()
    {
        // The engine goes first because its data folder lies inside the sandbox that is removed
        // next.
        _engine.Dispose();
        _sandbox.Dispose();
    }

    /// <summary>
    /// Compiled against Game.Core, which Run needs. As an expression-bodied property it calls
    /// Compile on each read.
    /// </summary>
    private static CompiledAssembly Probe => GameCodeBuilder.Compile("Probe", Shapes, GameCodeBuilder.Core);

    [Fact]
    public void Images_loaded_into_the_game_context_resolve_one_another_and_the_application()
    {
        var core = _engine.Code.LoadFromImage("Game.Core", GameCodeBuilder.Core.Image, GameCodeBuilder.Core.Symbols);
        var probe = _engine.Code.LoadFromImage("Probe", Probe.Image, Probe.Symbols);

        // The reference from Probe to Game.Core has to resolve here, when Run executes; Run
        // appends the exclamation mark to the greeting that Game.Core returns.
        var result = CodeRuntime.InvokeStatic(CodeRuntime.FindPublicMethod(CodeRuntime.FindType(probe, "Probe.Entry"), "Run"));

        Assert.Equal("core ready!", result);
        // The comparison is ordered: assemblies are listed in the order they were loaded.
        Assert.Equal([core, probe], _engine.Code.GameAssemblies);
        // Entry derives from object, so its base type shows that game code shares the
        // application's core library instead of getting a second copy, whose types would not
        // match.
        Assert.Same(typeof(object).Assembly, probe.GetType("Probe.Entry")!.BaseType!.Assembly);
    }

    [Fact]
    public void Each_engine_has_its_own_game_context()
    {
        using var other = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Folder("other"), LogToConsole = false, LogToFile = false });
        var first = _engine.Code.LoadFromImage("Game.Core", GameCodeBuilder.Core.Image, null);
        var second = other.Code.LoadFromImage("Game.Core", GameCodeBuilder.Core.Image, null);
        Assert.NotSame(first, second);
        // The same simple name loads once per context: the other engine took it without trouble, a
        // repeat in the first engine throws.
        Assert.Throws<FileLoadException>(() => _engine.Code.LoadFromImage("Game.Core", GameCodeBuilder.Core.Image, null));
    }

    [Fact]
    public void A_damaged_image_is_refused()
    {
        Assert.Throws<BadImageFormatException>(() => _engine.Code.LoadFromImage("Broken", [1, 2, 3], null));
    }

    [Fact]
    public void Lookups_fail_clearly_and_invocation_wraps_the_failure_of_the_method()
    {
        var probe = _engine.Code.LoadFromImage("Probe", Probe.Image, Probe.Symbols);
        _engine.Code.LoadFromImage("Game.Core", GameCodeBuilder.Core.Image, null);
        var type = CodeRuntime.FindType(probe, "Probe.Entry");

        Assert.Throws<TypeLoadException>(() => CodeRuntime.FindType(probe, "Probe.Missing"));
        Assert.Throws<MissingMethodException>(() => CodeRuntime.FindPublicMethod(type, "Nothing"));
        // Both Twice overloads are public, so the name alone cannot pick one.
        Assert.Throws<AmbiguousMatchException>(() => CodeRuntime.FindPublicMethod(type, "Twice"));
        // The lookup runs inside the lambda too, so this pins the exception of the pair of calls,
        // not which of the two raises it. Instance fails for not being static, Takes below for
        // needing an argument.
        Assert.Throws<InvalidOperationException>(() => CodeRuntime.InvokeStatic(CodeRuntime.FindPublicMethod(type, "Instance")));
        Assert.Throws<InvalidOperationException>(() => CodeRuntime.InvokeStatic(CodeRuntime.FindPublicMethod(type, "Takes")));
        // Reflection wraps what the invoked method throws, so the original exception is checked
        // through InnerException.
        var failure = Assert.Throws<TargetInvocationException>(() => CodeRuntime.InvokeStatic(CodeRuntime.FindPublicMethod(type, "Fails")));
        Assert.Equal("boom", failure.InnerException!.Message);
    }

    [Fact]
    public void Load_by_name_finds_local_game_code_and_its_references_in_the_local_folder()
    {
        var folder = _sandbox.Folder("local");
        GameCodeBuilder.Core.WriteTo(folder);
        GameCodeBuilder.Main.WriteTo(folder);
        using var editor = new Engine(new EngineOptions { PersistentDataPath = _sandbox.Folder("e"), LocalCodePath = folder, LogToConsole = false, LogToFile = false });
        var capture = new Ember.Logging.LogCapture();
        // The sink must be attached before StartGame runs, or the line it logs would be missed.
        editor.Log.AddSink(capture);

        var main = editor.Code.LoadByName("Game.Main");
        editor.Invoke(() => CodeRuntime.InvokeStatic(CodeRuntime.FindPublicMethod(CodeRuntime.FindType(main, "Game.Main.GameMain"), "StartGame")));

        Assert.True(capture.Contains(GameCodeBuilder.StartedLine));
        // Game.Core was not asked for by name, so its place after Game.Main shows that it came in
        // as a reference, found in the local folder.
        Assert.Equal(["Game.Main", "Game.Core"], editor.Code.GameAssemblies.Select(a => a.GetName().Name));
        // A name that belongs to the application gives the assembly already running, not a second
        // load with distinct types.
        Assert.Same(typeof(Engine).Assembly, editor.Code.LoadByName("Ember"));
        Assert.Throws<FileNotFoundException>(() => editor.Code.LoadByName("Game.Nowhere"));
    }
}

/// <summary>
/// Keeps these tests from running beside other collections, since the registry they change is
/// shared by the whole process.
/// </summary>
[CollectionDefinition(nameof(MetadataRegistryCollection), DisableParallelization = true)]
public sealed class MetadataRegistryCollection;

[Collection(nameof(MetadataRegistryCollection))]
public sealed class MetadataRegistryTests : IDisposable
{
    public MetadataRegistryTests() => EngineTestState.ResetMetadataRegistry();

    public void Dispose() => EngineTestState.ResetMetadataRegistry();

    [Fact]
    public void Registration_codes_follow_the_image_the_mode_and_what_the_application_ships()
    {
        using var sandbox = new TempSandbox();
        using var engine = new Engine(new EngineOptions { PersistentDataPath = sandbox.Root, LogToConsole = false, LogToFile = false });
        engine.Code.LoadFromImage("Game.Core", GameCodeBuilder.Core.Image, null);
        // Shares just its assembly name with the library the application ships; the content is one
        // empty class. Its acceptance below shows that the name decides whether an image counts as
        // shipped.
        var shipped = GameCodeBuilder.Compile("System.Core", "namespace X; public static class Y { }");
        var unknown = GameCodeBuilder.Compile("Not.Shipped.Anywhere", "namespace X; public static class Y { }");
        var module = Convert.FromHexString("4D5A");

        // The image itself is acceptable, as the Ok below shows, so the undefined mode alone
        // causes this result.
        Assert.Equal(MetadataResult.InvalidMode, MetadataRegistry.Register(shipped.Image, (MetadataMode)2));
        Assert.Equal(MetadataResult.BadImage, MetadataRegistry.Register(module, MetadataMode.Consistent));
        Assert.Equal(MetadataResult.BadImage, MetadataRegistry.Register(shipped.Symbols, MetadataMode.Consistent));
        // Game.Core was loaded as game code above and gets a different code from the next image,
        // whose name is neither loaded nor shipped.
        Assert.Equal(MetadataResult.OnlyShippedAssemblies, MetadataRegistry.Register(GameCodeBuilder.Core.Image, MetadataMode.Consistent));
        Assert.Equal(MetadataResult.ShippedAssemblyNotFound, MetadataRegistry.Register(unknown.Image, MetadataMode.Consistent));
        // None of the refused calls may leave an entry behind, including the one that passed this
        // very image with a bad mode.
        Assert.False(MetadataRegistry.IsRegistered("System.Core"));
        Assert.Equal(MetadataResult.Ok, engine.Code.RegisterMetadata(shipped.Image, MetadataMode.Consistent));
        // A different mode does not make it a new registration while the first one stands.
        Assert.Equal(MetadataResult.AlreadyRegistered, MetadataRegistry.Register(shipped.Image, MetadataMode.Superset));
        Assert.True(MetadataRegistry.IsRegistered("System.Core"));
        Assert.Equal(MetadataResult.Ok, MetadataRegistry.Register(File.ReadAllBytes(typeof(object).Assembly.Location), MetadataMode.Superset));
        // Sorted first, so the check does not depend on the order in which the registry lists
        // names.
        Assert.Equal(["System.Core", "System.Private.CoreLib"], MetadataRegistry.Registered.Order());
    }

    [Fact]
    public void An_image_read_ahead_registers_as_its_bytes_would_once_the_bytes_are_gone()
    {
        using var sandbox = new TempSandbox();
        using var engine = new Engine(new EngineOptions { PersistentDataPath = sandbox.Root, LogToConsole = false, LogToFile = false });
        engine.Code.LoadFromImage("Game.Core", GameCodeBuilder.Core.Image, null);
        var shipped = GameCodeBuilder.Compile("System.Core", "namespace X; public static class Y { }");
        var unknown = GameCodeBuilder.Compile("Not.Shipped.Anywhere", "namespace X; public static class Y { }");

        Assert.Null(MetadataImage.Read(Convert.FromHexString("4D5A")));
        Assert.Null(MetadataImage.Read(shipped.Symbols));
        // A default value, which never went through Read, is answered with a result code instead
        // of an exception.
        Assert.Equal(MetadataResult.BadImage, engine.Code.RegisterMetadata(default(MetadataImage), MetadataMode.Consistent));
        Assert.Equal(MetadataResult.OnlyShippedAssemblies, engine.Code.RegisterMetadata(MetadataImage.Read(GameCodeBuilder.Core.Image)!.Value, MetadataMode.Consistent));
        Assert.Equal(MetadataResult.ShippedAssemblyNotFound, engine.Code.RegisterMetadata(MetadataImage.Read(unknown.Image)!.Value, MetadataMode.Consistent));

        var read = MetadataImage.Read(shipped.Image)!.Value;
        Assert.Equal(("System.Core", shipped.Image.Length), (read.Name, read.Length));
        // The refusal does not use up the image: the same value registers on the next line.
        Assert.Equal(MetadataResult.InvalidMode, engine.Code.RegisterMetadata(read, (MetadataMode)2));
        Assert.Equal(MetadataResult.Ok, engine.Code.RegisterMetadata(read, MetadataMode.Consistent));
        // The same registration as the bytes make: the bytes are now a second one in the same session.
        Assert.Equal(MetadataResult.AlreadyRegistered, engine.Code.RegisterMetadata(shipped.Image, MetadataMode.Consistent));
        Assert.Equal(["System.Core"], MetadataRegistry.Registered);
    }

    [Fact]
    public void An_image_is_registered_from_a_slice_of_a_larger_buffer_and_a_cut_slice_is_a_bad_image()
    {
        var shipped = GameCodeBuilder.Compile("System.Core", "namespace X; public static class Y { }").Image;
        // Leaves 7 filler bytes before the image and 13 after it, so just the exact slice holds a
        // whole image.
        var buffer = new byte[shipped.Length + 20];
        buffer.AsSpan().Fill(0xCC);
        shipped.CopyTo(buffer, 7);

        // Starts at the right byte but ends after 300, which cuts the image short.
        Assert.Equal(MetadataResult.BadImage, MetadataRegistry.Register(buffer.AsSpan(7, 300), MetadataMode.Consistent));
        // Has the right length but starts one byte early: it begins with filler and lacks the
        // image's last byte.
        Assert.Equal(MetadataResult.BadImage, MetadataRegistry.Register(buffer.AsSpan(6, shipped.Length), MetadataMode.Consistent));
        Assert.Equal(MetadataResult.Ok, MetadataRegistry.Register(buffer.AsSpan(7, shipped.Length), MetadataMode.Consistent));
        Assert.True(MetadataRegistry.IsRegistered("System.Core"));
    }

    [Fact]
    public void After_its_engine_is_disposed_the_same_image_registers_again_once_and_no_other_image_or_mode_does()
    {
        using var sandbox = new TempSandbox();
        var shipped = GameCodeBuilder.Compile("System.Core", "namespace X; public static class Y { }");
        // Same assembly name with a differently named type, so its bytes differ from the first
        // image.
        var rebuilt = GameCodeBuilder.Compile("System.Core", "namespace X; public static class Z { }");

        using (var first = NewEngine(sandbox))
        {
            Assert.Equal(MetadataResult.Ok, first.Code.RegisterMetadata(shipped.Image, MetadataMode.Consistent));
            // Disposed before the first engine, because using declarations are released at the end
            // of the block, ahead of the enclosing using statement.
            using var beside = NewEngine(sandbox);
            // An engine beside the first one is no new session of it.
            Assert.Equal(MetadataResult.AlreadyRegistered, beside.Code.RegisterMetadata(shipped.Image, MetadataMode.Consistent));
        }

        // A host started the application afresh in this process: its launcher registers the shipped image again.
        using (var second = NewEngine(sandbox))
        {
            Assert.Equal(MetadataResult.Ok, second.Code.RegisterMetadata(shipped.Image, MetadataMode.Consistent));
            // The ended session allows one repeat per new engine; a second within the same engine
            // is refused again.
            Assert.Equal(MetadataResult.AlreadyRegistered, second.Code.RegisterMetadata(shipped.Image, MetadataMode.Consistent));
        }

        using (var third = NewEngine(sandbox))
        {
            Assert.Equal(MetadataResult.AlreadyRegistered, third.Code.RegisterMetadata(rebuilt.Image, MetadataMode.Consistent));
            Assert.Equal(MetadataResult.AlreadyRegistered, third.Code.RegisterMetadata(shipped.Image, MetadataMode.Superset));
            // The two refusals above must not use up the repeat: the identical image in its first
            // mode is still accepted.
            Assert.Equal(MetadataResult.Ok, third.Code.RegisterMetadata(shipped.Image, MetadataMode.Consistent));
        }

        // Three accepted registrations leave one entry, and it remains after the last engine is
        // disposed.
        Assert.Equal(["System.Core"], MetadataRegistry.Registered);
    }

    private static Engine NewEngine(TempSandbox sandbox) =>
        new(new EngineOptions { PersistentDataPath = sandbox.Root, LogToConsole = false, LogToFile = false });
}
