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
            Enter("metadata", "metadata bundle");
            await LoadMetadataForAOTAssembly();
            Enter("Game.Core", "Game.Core");
            await LoadAssemblyAsync("Game.Core", _asmCore);
            Enter("Game.Main", "Game.Main");
            var main = await LoadAssemblyAsync("Game.Main", _asmMain);
            Enter("game start", package: null);
            StartGame(main);
        }
        catch (Exception ex)
        {
            LogErrorFormat("[LoadAssemblyAsync] Exception: {0}", ex);
            Fail(_step, _package, ex);
        }
        finally
        {
            _inputStream.Dispose();
            _outputStream.Dispose();
        }
    }
}
