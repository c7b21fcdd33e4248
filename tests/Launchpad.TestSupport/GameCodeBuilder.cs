using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Launchpad.TestSupport;

/// <summary>An assembly compiled for a test: its simple name, its image and its portable symbols.</summary>
public sealed record CompiledAssembly(string Name, byte[] Image, byte[] Symbols)
{
    /// <summary>Writes the image and symbols as Name.dll and Name.pdb into <paramref name="folder"/>.</summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, Name + ".dll"), Image);
        File.WriteAllBytes(Path.Combine(folder, Name + ".pdb"), Symbols);
    }
}

/// <summary>Compiles small C# assemblies in memory, against everything the test process has loaded or trusts.</summary>
public static class GameCodeBuilder
{
    private static readonly Lazy<MetadataReference[]> s_platform = new(LoadPlatformReferences);
    private static readonly ConcurrentDictionary<string, CompiledAssembly> s_cache = new();

    /// <summary>The standard "Game.Core": <c>Game.Core.CoreInfo.Greeting()</c> returns "core ready".</summary>
    public const string CoreSource = """
        namespace Game.Core;

        public static class CoreInfo
        {
            public static string Greeting() => "core ready";
        }
        """;

    /// <summary>The standard "Game.Main": its <c>StartGame</c> writes "[game] StartGame ran: core ready" to the engine log.</summary>
    public const string MainSource = """
        namespace Game.Main;

        public static class GameMain
        {
            public static void StartGame() =>
                Ember.Engine.Current!.Log.Info("[game] StartGame ran: " + Game.Core.CoreInfo.Greeting());
        }
        """;

    /// <summary>The line the standard "Game.Main" writes when its entry point runs.</summary>
    public const string StartedLine = "[game] StartGame ran: core ready";

    /// <summary>The standard "Game.Core".</summary>
    public static CompiledAssembly Core => Compile("Game.Core", CoreSource);

    /// <summary>The standard "Game.Main", referencing the standard "Game.Core".</summary>
    public static CompiledAssembly Main => Compile("Game.Main", MainSource, Core);

    /// <summary>Compiles <paramref name="source"/> into a library named <paramref name="name"/>; the same inputs give the cached result.</summary>
    /// <exception cref="InvalidOperationException">The source does not compile; the message lists the errors.</exception>
    public static CompiledAssembly Compile(string name, string source, params CompiledAssembly[] references)
    {
        var key = name + "\0" + source + "\0" + string.Join("\0", references.Select(r => r.Name + ":" + r.Image.Length));
        return s_cache.GetOrAdd(key, _ => CompileNow(name, source, references));
    }

    /// <summary>Compiles several source files into a library, optimized and deterministic as a release build of a project is.</summary>
    /// <param name="name">The assembly name.</param>
    /// <param name="sources">Each file's path (recorded in the symbols) and text.</param>
    /// <param name="references">Assemblies compiled before, beside everything the process trusts.</param>
    /// <exception cref="InvalidOperationException">The sources do not compile; the message lists the errors.</exception>
    public static CompiledAssembly CompileRelease(string name, IEnumerable<(string Path, string Text)> sources, params CompiledAssembly[] references) =>
        CompileNow(name, [.. sources], references, OptimizationLevel.Release);

    /// <summary>As <see cref="CompileRelease(string, IEnumerable{ValueTuple{string, string}}, CompiledAssembly[])"/>, with manifest resources embedded in the image.</summary>
    public static CompiledAssembly CompileRelease(
        string name, IEnumerable<(string Path, string Text)> sources, IReadOnlyDictionary<string, byte[]> resources, params CompiledAssembly[] references) =>
        CompileNow(name, [.. sources], references, OptimizationLevel.Release, resources);

    private static CompiledAssembly CompileNow(string name, string source, CompiledAssembly[] references) =>
        CompileNow(name, [(name + ".cs", source)], references, OptimizationLevel.Debug);

    private static CompiledAssembly CompileNow(
        string name,
        (string Path, string Text)[] sources,
        CompiledAssembly[] references,
        OptimizationLevel optimization,
        IReadOnlyDictionary<string, byte[]>? resources = null)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var compilation = CSharpCompilation.Create(
            name,
            sources.Select(file => CSharpSyntaxTree.ParseText(file.Text, parse, path: file.Path, encoding: System.Text.Encoding.UTF8)),
            [.. s_platform.Value, .. references.Select(r => MetadataReference.CreateFromImage(r.Image))],
            new CSharpCompilationOptions(
                OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, optimizationLevel: optimization, deterministic: true));
        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = compilation.Emit(
            image,
            symbols,
            options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb),
            manifestResources: resources?.Select(r => new ResourceDescription(r.Key, () => new MemoryStream(r.Value, writable: false), isPublic: true)));
        if (!result.Success)
        {
            var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString());
            throw new InvalidOperationException($"Test assembly '{name}' does not compile:\n{string.Join("\n", errors)}");
        }

        return new CompiledAssembly(name, image.ToArray(), symbols.ToArray());
    }

    private static MetadataReference[] LoadPlatformReferences()
    {
        var paths = ((AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") as string) ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            .Where(p => !Path.GetFileName(p).StartsWith("Microsoft.CodeAnalysis", StringComparison.Ordinal))
            .ToList();
        var references = new List<MetadataReference>(paths.Count);
        foreach (var path in paths)
        {
            try
            {
                references.Add(MetadataReference.CreateFromFile(path));
            }
            catch (BadImageFormatException)
            {
                // Native libraries can sit among the trusted assemblies; they are no references.
            }
        }

        return [.. references];
    }
}
