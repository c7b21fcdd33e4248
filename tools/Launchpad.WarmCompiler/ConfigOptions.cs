/*
 * Answers what a compilation, its analyzers and its generators ask about configuration files,
 * additional files and analyzer assemblies. WarmProject builds one ConfigOptions from the config
 * paths in the compiler arguments, then gives Severities to the compilation options and Analyzers
 * to the generator driver and the analyzer run. Both views look files up through the same per-path
 * cache. Texts are read once per object, so an edited file shows only after the owner makes a new
 * WarmProject.
 */
using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Launchpad.WarmCompiler;

/// <summary>The project's .editorconfig and .globalconfig files, answered per file as the command-line compiler answers them.</summary>
internal sealed class ConfigOptions
{
    private readonly AnalyzerConfigSet _set;
    /// <summary>
    /// Concurrent because analyzers run in parallel, and beside the emit. Keys are ordinal, so two
    /// spellings of one path get two entries.
    /// </summary>
    private readonly ConcurrentDictionary<string, AnalyzerConfigOptionsResult> _byPath = new(StringComparer.Ordinal);

    public ConfigOptions(IEnumerable<string> configPaths)
    {
        // Each file is parsed with its own path because its section patterns match relative to its
        // folder.
        _set = AnalyzerConfigSet.Create(configPaths.Select(path => AnalyzerConfig.Parse(SourceText.From(File.ReadAllText(path)), path)).ToList());
        Severities = new TreeSeverities(this);
        // Must follow the assignment of _set: the provider reads the global options while it is
        // constructed.
        Analyzers = new AnalyzerOptionsProvider(this);
    }

    /// <summary>The severities the files set per syntax tree, for the compilation.</summary>
    public SyntaxTreeOptionsProvider Severities { get; }

    /// <summary>The options the files give analyzers and generators.</summary>
    public AnalyzerConfigOptionsProvider Analyzers { get; }

    private AnalyzerConfigOptionsResult For(string path) => _byPath.GetOrAdd(path, p => _set.GetOptionsForSourcePath(p));

    private sealed class TreeSeverities(ConfigOptions config) : SyntaxTreeOptionsProvider
    {
        /// <summary>
        /// "true" gives MarkedGenerated and "false" NotGenerated; a missing or other value, such as
        /// "auto", gives Unknown, which leaves the compiler to judge by itself.
        /// </summary>
        public override GeneratedKind IsGenerated(SyntaxTree tree, CancellationToken cancellationToken) =>
            config.For(tree.FilePath).AnalyzerOptions.TryGetValue("generated_code", out var value) && bool.TryParse(value, out var generated)
                ? generated ? GeneratedKind.MarkedGenerated : GeneratedKind.NotGenerated
                : GeneratedKind.Unknown;

        /// <summary>
        /// False means that no file sets this ID for the tree, not that the diagnostic is off.
        /// </summary>
        public override bool TryGetDiagnosticValue(SyntaxTree tree, string diagnosticId, CancellationToken cancellationToken, out ReportDiagnostic severity) =>
            config.For(tree.FilePath).TreeOptions.TryGetValue(diagnosticId, out severity);

        public override bool TryGetGlobalDiagnosticValue(string diagnosticId, CancellationToken cancellationToken, out ReportDiagnostic severity) =>
            config._set.GlobalConfigOptions.TreeOptions.TryGetValue(diagnosticId, out severity);
    }

    private sealed class AnalyzerOptionsProvider(ConfigOptions config) : AnalyzerConfigOptionsProvider
    {
        public override AnalyzerConfigOptions GlobalOptions { get; } = new Values(config._set.GlobalConfigOptions.AnalyzerOptions);

        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => new Values(config.For(tree.FilePath).AnalyzerOptions);

        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) => new Values(config.For(textFile.Path).AnalyzerOptions);
    }

    private sealed class Values(ImmutableDictionary<string, string> values) : AnalyzerConfigOptions
    {
        public override IEnumerable<string> Keys => values.Keys;

        /// <summary>
        /// On false the value is null despite its type, so callers must test the result first.
        /// </summary>
        public override bool TryGetValue(string key, out string value) => values.TryGetValue(key, out value!);
    }
}

/// <summary>A file the analyzers read (the banned symbols list, say).</summary>
internal sealed class FileText(string path) : AdditionalText
{
    /// <summary>
    /// Read on first use, by one thread; a failed read is remembered and thrown again on later
    /// calls.
    /// </summary>
    private readonly Lazy<SourceText> _text = new(() => SourceText.From(File.ReadAllText(path)));

    public override string Path => path;

    public override SourceText GetText(CancellationToken cancellationToken = default) => _text.Value;
}

/// <summary>Loads analyzer assemblies once per path for the whole process, into the default context, where this compiler is.</summary>
internal sealed class AnalyzerLoader : IAnalyzerAssemblyLoader
{
    public static readonly AnalyzerLoader Instance = new();

    private static readonly ConcurrentDictionary<string, AnalyzerFileReference> s_references = new(StringComparer.Ordinal);

    /// <summary>
    /// Nothing to record: Assembly.LoadFrom looks for dependencies beside the assembly that asks
    /// for them.
    /// </summary>
    public void AddDependencyLocation(string fullPath)
    {
    }

    public Assembly LoadFromPath(string fullPath) => Assembly.LoadFrom(fullPath);

    /// <summary>The reference of an analyzer file, shared by every project that names it.</summary>
    public static AnalyzerFileReference Reference(string path) => s_references.GetOrAdd(path, p => new AnalyzerFileReference(p, Instance));
}
