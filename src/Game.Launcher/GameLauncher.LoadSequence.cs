using Ember.Tasks;
using Launchpad.Contract;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>Whether the load sequence's two buffers are held: only while it runs; they are released when it ends, however it ends.</summary>
    internal bool HoldsBuffers => _inputStream is { CanRead: true } || _outputStream is { CanRead: true };

    /// <summary>The memory the two buffers hold while the sequence runs, in bytes.</summary>
    internal long BufferBytes => (_inputStream is { CanRead: true } input ? input.Capacity : 0) + (_outputStream is { CanRead: true } output ? output.Capacity : 0);

    /// <summary>The device's load sequence: metadata, "Game.Core", "Game.Main", then the game; a failure is reported once.</summary>
    /// <remarks>
    /// Each package starts in a frame after the step before it, even when that step did not wait. The frames are hurried
    /// (<see cref="Ember.Timing.FramePacing"/>) while the sequence runs.
    /// </remarks>
    internal async Detached LoadAssemblyAsync()
    {
        _inputStream = new MemoryStream();
        _outputStream = new MemoryStream();

        // Each step's frame starts as soon as the step before it yields or its download arrives, without waiting out
        // the frame rate: the launch screen still draws in every one.
        var hurry = Engine.Pacing.Hurry();
        var started = false;
        try
        {
            BeginReleaseSet();
            if (_sweeping is { } sweeping)
            {
                await sweeping;
            }

            _cache!.SweepPartials(NamedPackages());
            await LoadMetadataForAOTAssembly();

            // The launch screen draws between the steps: from the cache each one completes without waiting, and all of
            // them in one frame would freeze it.
            await Engine.Tasks.NextFrame();
            await LoadAssemblyAsync("Game.Core", _asmCore);
            await Engine.Tasks.NextFrame();
            var main = await LoadAssemblyAsync("Game.Main", _asmMain);
            _failedInReleaseCode = true;
            StartGame(main);
            started = true;
        }
        catch (Exception ex)
        {
            LogErrorFormat(_failedInReleaseCode ? ErrorReport.StartFailedEvent : null, "[LoadAssemblyAsync] Exception: {0}", [ex]);
            ReportFailure(ex);
        }
        finally
        {
            hurry.Dispose();
            _inputStream.Dispose();
            _outputStream.Dispose();
        }

        if (started)
        {
            ReleaseSetStarted();
        }
    }

    // The packages the answer names and whose names pass the checks; a refused one fails its own step later.
    private List<PackageSpec> NamedPackages()
    {
        var named = new List<PackageSpec>();
        foreach (var (name, hash) in new[] { ("Game.Core", _asmCore), ("Game.Main", _asmMain) })
        {
            try
            {
                named.Add(PackageSpec.CodePackage(name, hash, _sandboxPath!, CdnServer, Options.MaxPackageBytes));
            }
            catch (ArgumentException)
            {
            }
        }

        return named;
    }
}
