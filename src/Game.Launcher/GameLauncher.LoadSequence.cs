using Ember.Tasks;

namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>The device's load sequence: metadata, "Game.Core", "Game.Main", then the game; a failure is reported once.</summary>
    internal async Detached LoadAssemblyAsync()
    {
        _inputStream = new MemoryStream();
        _outputStream = new MemoryStream();
        try
        {
            await LoadMetadataForAOTAssembly();
            await LoadAssemblyAsync("Game.Core", _asmCore);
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
