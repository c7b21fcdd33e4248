using Ember.Tasks;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>The device's load sequence: metadata, "Game.Core", "Game.Main", then the game; a failure is reported once.</summary>
    /// <remarks>Each package starts in a frame after the step before it, even when that step did not wait.</remarks>
    internal async Detached LoadAssemblyAsync()
    {
        _inputStream = new MemoryStream();
        _outputStream = new MemoryStream();
        try
        {
            await LoadMetadataForAOTAssembly();

            // The launch screen draws between the steps: from the cache each one completes without waiting, and all of
            // them in one frame would freeze it.
            await Engine.Tasks.NextFrame();
            await LoadAssemblyAsync("Game.Core", _asmCore);
            await Engine.Tasks.NextFrame();
            var main = await LoadAssemblyAsync("Game.Main", _asmMain);
            StartGame(main);
        }
        catch (Exception ex)
        {
            LogErrorFormat("[LoadAssemblyAsync] Exception: {0}", ex);
            ReportFailure(ex);
        }
        finally
        {
            _inputStream.Dispose();
            _outputStream.Dispose();
        }
    }
}
