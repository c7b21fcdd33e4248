using Launchpad.Publishing.Publish;
using Launchpad.WarmCompiler;
using Microsoft.CodeAnalysis;

namespace Launchpad.Packer.Commands;

/// <summary>Builds the game with a compiler kept warm in this process; with <c>dotnet build</c> when a save touches more than sources.</summary>
/// <remarks>
/// The first build, and any build after a change to a project file, a new or deleted source, a package or a
/// referenced assembly, is <c>dotnet build</c>; after it the two projects' compiler arguments are read from their
/// build again and the compiler is warmed up in the background. Other saves replace only the saved files' syntax
/// trees; a Game.Core change compiles Game.Main again against the new Game.Core. Nothing is written to disk.
/// </remarks>
internal sealed class WarmGameBuilder(CommandContext context, string root, string configuration) : IGameBuilder
{
    private readonly DotnetGameBuilder _full = new(context, root, configuration);
    private (WarmProject Core, WarmProject Main)? _warm;
    private Task? _warming;
    private WarmBuild? _core;
    private CodeImage? _coreImage;
    private bool _coreStale = true;

    /// <summary>How the last build was made: "dotnet build" or "warm".</summary>
    public string LastKind { get; private set; } = "";

    public async Task<GameImages?> BuildAsync(bool mainOnly, IReadOnlyCollection<string> changed, CancellationToken cancellationToken)
    {
        if (_warming is { } warming)
        {
            _warming = null;
            await warming;
        }

        if (_warm is not { } warm || NeedsFullBuild(warm, changed))
        {
            return await FullBuildAsync(cancellationToken);
        }

        LastKind = "warm";
        _coreStale |= warm.Core.Refresh(changed);
        warm.Main.Refresh(changed);
        if (_coreStale || _core is null)
        {
            var core = await warm.Core.CompileAsync(cancellationToken: cancellationToken);
            if (!Report(core))
            {
                return null;
            }

            (_core, _coreImage, _coreStale) = (core, Image(core), false);
        }

        var main = await warm.Main.CompileAsync(CoreReference(), cancellationToken);
        return Report(main) ? new GameImages(_coreImage!, Image(main), "warm") : null;
    }

    private async Task<GameImages?> FullBuildAsync(CancellationToken cancellationToken)
    {
        LastKind = "dotnet build";
        (_warm, _core, _coreImage, _coreStale) = (null, null, null, true);
        var folder = await _full.BuildFolderAsync(mainOnly: false, cancellationToken);
        if (folder is null)
        {
            return null;
        }

        // Read before the compiler is warmed: what the next save is compiled against is what this build gave.
        // Until Game.Core is saved, the package published is the one this build made: it stays the same package.
        var images = GameImages.Read(folder);
        _coreImage = images.Core;
        try
        {
            var core = BuildArguments.ReadAsync(Project(Publisher.CoreName), configuration, cancellationToken);
            var main = BuildArguments.ReadAsync(Project(Publisher.MainName), configuration, cancellationToken);
            _warm = (WarmProject.Load(await core), WarmProject.Load(await main));
            _warming = WarmUpAsync(_warm.Value, cancellationToken);
            context.Detail("the compiler is warm for the next save");
        }
        catch (WarmCompilerException ex)
        {
            context.Info($"note: the next save is built with dotnet build: {ex.Message}");
        }

        return images;
    }

    /// <summary>A first compile of both projects, published nowhere: loads the analyzers, makes the whole analysis the next ones start from.</summary>
    private async Task WarmUpAsync((WarmProject Core, WarmProject Main) warm, CancellationToken cancellationToken)
    {
        await Task.Yield();
        try
        {
            var core = await warm.Core.CompileAsync(cancellationToken: cancellationToken);
            if (core.Succeeded)
            {
                (_core, _coreStale) = (core, false);
                await warm.Main.CompileAsync(CoreReference(), cancellationToken);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
    }

    private Dictionary<string, MetadataReference> CoreReference() => new(StringComparer.Ordinal) { [Publisher.CoreName + ".dll"] = _core!.Reference };

    /// <summary>Whether a saved file is something other than a source the warm projects compile, or their other inputs changed.</summary>
    private static bool NeedsFullBuild((WarmProject Core, WarmProject Main) warm, IReadOnlyCollection<string> changed) =>
        changed.Any(path => !File.Exists(path) || !(warm.Core.Compiles(path) || warm.Main.Compiles(path)))
        || warm.Core.InputsChanged() || warm.Main.InputsChanged();

    private bool Report(WarmBuild build)
    {
        if (build.Succeeded)
        {
            foreach (var message in build.Messages)
            {
                context.Detail(message);
            }

            return true;
        }

        DotnetGameBuilder.WriteErrors(context, configuration, build.Messages);
        return false;
    }

    private string Project(string name) => Path.Combine(root, "game", name, name + ".csproj");

    private static CodeImage Image(WarmBuild build) => new(build.Image, build.Symbols);
}
