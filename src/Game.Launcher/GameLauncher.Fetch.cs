
namespace Game.Launcher;

public sealed partial class GameLauncher
{
    /// <summary>Fetches the body of <paramref name="url"/> as bytes; a failure is reported and gives an empty array.</summary>
    internal async Task<byte[]> GetDataAsync(string url)
    {
        try
        {
            using var request = Engine.Web.Get(url);
            await request.SendAsync();
            return request.Bytes;
        }
        catch (Exception ex)
        {
            LogErrorFormat("[GetDataAsync] Exception: {0}", ex);
            return [];
        }
    }

    /// <summary>Fetches the body of <paramref name="url"/> as text; a failure is reported and gives the empty text.</summary>
    internal async Task<string> GetTextAsync(string url)
    {
        try
        {
            using var request = Engine.Web.Get(url);
            await request.SendAsync();
            return request.Text;
        }
        catch (Exception ex)
        {
            LogErrorFormat("[GetTextAsync] Exception: {0}", ex);
            return "";
        }
    }

}
