using System.Collections.Immutable;
using System.Runtime.InteropServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Emit;
using Microsoft.CodeAnalysis.Text;

namespace Launchpad.WarmCompiler;

/// <summary>One project kept compiled in memory: its sources as syntax trees, its references loaded, its analyzers and generators ready.</summary>
/// <remarks>
/// Made from the arguments the project's build passes the compiler, so a compile here gives the assembly that build
/// gives. Only sources change between compiles; a change to anything else (the project file, a reference, an analyzer,
/// a configuration file) makes <see cref="InputsChanged"/> true, and the owner makes a new one from a new build.
/// Not thread-safe: one compile at a time.
/// </remarks>
public sealed class WarmProject
{
    private readonly CSharpCommandLineArguments _arguments;
    private readonly Dictionary<string, SyntaxTree> _trees = new(StringComparer.Ordinal);
    private readonly List<string> _order;
    private readonly Dictionary<string, DateTime> _inputs = new(StringComparer.Ordinal);
    private readonly List<(string Path, MetadataReference Reference)> _references;
    private readonly ImmutableArray<DiagnosticAnalyzer> _analyzers;
    private readonly ImmutableArray<AdditionalText> _additionalTexts;
    private readonly ConfigOptions _config;
    private readonly CSharpCompilationOptions _options;
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private GeneratorDriver? _generators;
    private Dictionary<string, List<Diagnostic>>? _analysis;

    private WarmProject(BuildArguments build)
    {
        ProjectPath = build.ProjectPath;
        var folder = Path.GetDirectoryName(ProjectPath)!;
        _arguments = CSharpCommandLineParser.Default.Parse(build.Arguments, folder, RuntimeEnvironment.GetRuntimeDirectory(), null);
        var wrong = _arguments.Errors.Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        if (wrong.Count > 0)
        {
            throw new WarmCompilerException($"The compiler arguments of {Path.GetFileName(ProjectPath)} do not parse: {string.Join("; ", wrong.Select(d => d.GetMessage()))}");
        }

        if (_arguments.CompilationName is null || _arguments.OutputFileName is null)
        {
            throw new WarmCompilerException($"The compiler arguments of {Path.GetFileName(ProjectPath)} name no output assembly.");
        }

        AssemblyName = _arguments.CompilationName;
        _order = _arguments.SourceFiles.Select(file => file.Path).ToList();
        foreach (var path in _order)
        {
            _trees[path] = Parse(path);
        }

        _references = _arguments.MetadataReferences
            .Select(r => (Path: Path.GetFullPath(r.Reference, folder), r.Properties))
            .Select(r => (r.Path, (MetadataReference)MetadataReference.CreateFromFile(r.Path, r.Properties)))
            .ToList();
        var analyzerFiles = _arguments.AnalyzerReferences.Select(r => Path.GetFullPath(r.FilePath, folder)).ToList();
        var analyzerReferences = analyzerFiles.Select(AnalyzerLoader.Reference).ToList();
        _analyzers = [.. analyzerReferences.SelectMany(r => r.GetAnalyzers(LanguageNames.CSharp))];
        var generators = analyzerReferences.SelectMany(r => r.GetGenerators(LanguageNames.CSharp)).ToList();
        _additionalTexts = [.. _arguments.AdditionalFiles.Select(file => (AdditionalText)new FileText(file.Path))];
        _config = new ConfigOptions(_arguments.AnalyzerConfigPaths);
        _options = _arguments.CompilationOptions
            .WithSyntaxTreeOptionsProvider(_config.Severities)
            .WithXmlReferenceResolver(new XmlFileResolver(_arguments.BaseDirectory))
            .WithSourceReferenceResolver(new SourceFileResolver(_arguments.SourcePaths, _arguments.BaseDirectory, _arguments.PathMap))
            .WithStrongNameProvider(new DesktopStrongNameProvider(_arguments.KeyFileSearchPaths))
            .WithAssemblyIdentityComparer(DesktopAssemblyIdentityComparer.Default);
        if (generators.Count > 0)
        {
            _generators = CSharpGeneratorDriver.Create(
                generators,
                _additionalTexts,
                _arguments.ParseOptions,
                _config.Analyzers,
                new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: false, baseDirectory: GeneratedFilesFolder()));
        }

        foreach (var input in _references.Select(r => r.Path).Concat(analyzerFiles).Concat(_arguments.AnalyzerConfigPaths)
                     .Concat(_arguments.AdditionalFiles.Select(f => f.Path)).Append(ProjectPath))
        {
            _inputs[input] = File.GetLastWriteTimeUtc(input);
        }
    }

    /// <summary>Reads the project's compiler arguments from its build and loads it.</summary>
    public static WarmProject Load(BuildArguments build) => new(build ?? throw new ArgumentNullException(nameof(build)));

    /// <summary>The project file.</summary>
    public string ProjectPath { get; }

    /// <summary>The name of the assembly the project builds.</summary>
    public string AssemblyName { get; }

    /// <summary>The source files the build compiles, generated ones (under obj/) included, in the build's order.</summary>
    public IReadOnlyList<string> SourceFiles => _order;

    /// <summary>The referenced assemblies, as the build resolved them.</summary>
    public IEnumerable<string> ReferenceFiles => _references.Select(r => r.Path);

    /// <summary>Whether something besides the sources changed since the load: the project file, a reference, an analyzer, a configuration file.</summary>
    public bool InputsChanged() => _inputs.Any(input => File.GetLastWriteTimeUtc(input.Key) != input.Value);

    /// <summary>Whether <paramref name="path"/> is one of the project's sources.</summary>
    public bool Compiles(string path) => _trees.ContainsKey(path);

    /// <summary>Parses the sources among <paramref name="paths"/> again; returns whether any of them is one.</summary>
    public bool Refresh(IEnumerable<string> paths)
    {
        var any = false;
        foreach (var path in paths.Where(_trees.ContainsKey))
        {
            _trees[path] = Parse(path);
            _changed.Add(path);
            any = true;
        }

        return any;
    }

    /// <summary>Compiles the sources as they are now, replacing the references named in <paramref name="replaced"/> (by file name).</summary>
    /// <remarks>
    /// The analyzers look again only at the sources parsed anew since the last compile (<see cref="Refresh"/>); what
    /// they said of the others, and at the end of the whole compilation, is kept from the last whole analysis, which
    /// the first compile and every <see cref="AnalyzeAllAsync(WarmBuild, CancellationToken)"/> make.
    /// </remarks>
    /// <param name="replaced">References to use in place of the build's, keyed by the referenced file's name ("Game.Core.dll").</param>
    /// <param name="cancellationToken">Ends the compile.</param>
    public async Task<WarmBuild> CompileAsync(IReadOnlyDictionary<string, MetadataReference>? replaced = null, CancellationToken cancellationToken = default)
    {
        var references = _references.Select(r => replaced is not null && replaced.TryGetValue(Path.GetFileName(r.Path), out var other) ? other : r.Reference);
        Compilation compilation = CSharpCompilation.Create(AssemblyName, _order.Select(path => _trees[path]), references, _options);
        var generated = ImmutableArray<Diagnostic>.Empty;
        if (_generators is not null)
        {
            _generators = _generators.RunGeneratorsAndUpdateCompilation(compilation, out compilation, out generated, cancellationToken);
        }

        var changed = _changed.ToList();
        _changed.Clear();
        var analysis = Task.Run(async () => _analysis is null ? [.. await AnalyzeAllAsync(compilation, cancellationToken)] : await AnalyzeAsync(compilation, changed, cancellationToken), cancellationToken);
        var image = new MemoryStream();
        var symbols = new MemoryStream();
        var emitted = Emit(compilation, image, symbols, cancellationToken);
        var diagnostics = generated.Concat(emitted.Diagnostics).Concat(await analysis)
            .Where(d => d.Severity is DiagnosticSeverity.Warning or DiagnosticSeverity.Error)
            .ToList();
        var succeeded = emitted.Success && !diagnostics.Any(d => d.Severity == DiagnosticSeverity.Error);
        return new WarmBuild(
            AssemblyName,
            succeeded ? image.ToArray() : [],
            succeeded ? symbols.ToArray() : [],
            Messages(diagnostics),
            succeeded,
            compilation);
    }

    /// <summary>Runs every analyzer over the whole of <paramref name="build"/>'s compilation and returns the messages of the whole build.</summary>
    /// <remarks>A change in one source can change what an analyzer says of another; this is what a full build would say.</remarks>
    public async Task<IReadOnlyList<string>> AnalyzeAllAsync(WarmBuild build, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(build);
        var found = await AnalyzeAllAsync(build.Compilation, cancellationToken);
        return Messages(found.Where(d => d.Severity is DiagnosticSeverity.Warning or DiagnosticSeverity.Error));
    }

    private CompilationWithAnalyzers Analyzed(Compilation compilation) =>
        compilation.WithAnalyzers(_analyzers, new CompilationWithAnalyzersOptions(
            new AnalyzerOptions(_additionalTexts, _config.Analyzers), null, concurrentAnalysis: true, logAnalyzerExecutionTime: false));

    private async Task<ImmutableArray<Diagnostic>> AnalyzeAllAsync(Compilation compilation, CancellationToken cancellationToken)
    {
        if (_analyzers.IsEmpty)
        {
            _analysis = [];
            return [];
        }

        var found = await Analyzed(compilation).GetAnalyzerDiagnosticsAsync(cancellationToken);
        _analysis = found.GroupBy(d => d.Location.SourceTree?.FilePath ?? "").ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        return found;
    }

    private async Task<List<Diagnostic>> AnalyzeAsync(Compilation compilation, IReadOnlyList<string> changed, CancellationToken cancellationToken)
    {
        if (changed.Count > 0 && !_analyzers.IsEmpty)
        {
            var analyzed = Analyzed(compilation);
            foreach (var tree in compilation.SyntaxTrees.Where(t => changed.Contains(t.FilePath)))
            {
                var syntax = await analyzed.GetAnalyzerSyntaxDiagnosticsAsync(tree, cancellationToken);
                var semantic = await analyzed.GetAnalyzerSemanticDiagnosticsAsync(compilation.GetSemanticModel(tree), null, cancellationToken);
                _analysis![tree.FilePath] = [.. syntax, .. semantic];
            }
        }

        return [.. _analysis!.Values.SelectMany(list => list)];
    }

    private List<string> Messages(IEnumerable<Diagnostic> diagnostics) => diagnostics.Select(Format).Distinct(StringComparer.Ordinal).ToList();

    private EmitResult Emit(Compilation compilation, MemoryStream image, MemoryStream symbols, CancellationToken cancellationToken)
    {
        var output = Path.Combine(_arguments.OutputDirectory, _arguments.OutputFileName!);
        var pdb = _arguments.PdbPath ?? Path.ChangeExtension(output, ".pdb");
        var emitOptions = _arguments.EmitOptions.WithPdbFilePath(MapPath(pdb));
        using var sourceLink = _arguments.SourceLink is { } link ? File.OpenRead(link) : null;
        using var manifest = _arguments.Win32Manifest is { } path ? File.OpenRead(path) : null;
        using var win32 = _arguments.Win32ResourceFile is { } resources
            ? File.OpenRead(resources)
            : compilation.CreateDefaultWin32Resources(versionResource: true, _arguments.NoWin32Manifest, manifest, null);
        var embedded = _arguments.EmbeddedFiles
            .Select(file => EmbeddedText.FromSource(file.Path, _trees.TryGetValue(file.Path, out var tree) ? tree.GetText(cancellationToken) : ReadText(file.Path)))
            .ToList();
        using var documentation = _arguments.DocumentationPath is null ? null : new MemoryStream();
        return compilation.Emit(
            image,
            _arguments.EmitPdb ? symbols : null,
            documentation,
            win32,
            _arguments.ManifestResources,
            emitOptions,
            debugEntryPoint: null,
            sourceLink,
            embedded,
            cancellationToken: cancellationToken);
    }

    /// <summary>"path(line,col): error CS0103: message [project]": as MSBuild prints a compiler message.</summary>
    private string Format(Diagnostic diagnostic) =>
        $"{CSharpDiagnosticFormatter.Instance.Format(diagnostic, System.Globalization.CultureInfo.CurrentUICulture)} [{ProjectPath}]";

    private SyntaxTree Parse(string path) =>
        CSharpSyntaxTree.ParseText(ReadText(path), _arguments.ParseOptions, path);

    private SourceText ReadText(string path)
    {
        // A save may still be under way: an editor that truncates first leaves the file shared for reading.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return SourceText.From(stream, _arguments.Encoding, _arguments.ChecksumAlgorithm, throwIfBinaryDetected: true, canBeEmbedded: true);
    }

    private string MapPath(string path)
    {
        foreach (var (from, to) in _arguments.PathMap)
        {
            if (path.StartsWith(from, StringComparison.Ordinal))
            {
                return to + path[from.Length..];
            }
        }

        return path;
    }

    private string GeneratedFilesFolder() =>
        _arguments.GeneratedFilesOutputDirectory ?? _arguments.OutputDirectory;
}

/// <summary>What one compile of a <see cref="WarmProject"/> gave.</summary>
/// <param name="AssemblyName">The assembly's name.</param>
/// <param name="Image">The assembly image; empty when the compile failed.</param>
/// <param name="Symbols">Its portable PDB; empty when the compile failed or the build makes none.</param>
/// <param name="Messages">The errors and warnings, each as the build prints it.</param>
/// <param name="Succeeded">Whether there was no error.</param>
/// <param name="Compilation">The compilation, for a project that references this one.</param>
public sealed record WarmBuild(string AssemblyName, byte[] Image, byte[] Symbols, IReadOnlyList<string> Messages, bool Succeeded, Compilation Compilation)
{
    /// <summary>A reference to this build for the project that references it.</summary>
    public MetadataReference Reference => Compilation.ToMetadataReference();
}
