
namespace Game.Launcher;

public sealed partial class GameLauncher : ICacheHost
{
    // Why the last fetch gave nothing, for the failure that follows; the fetch itself only reports it.
    private string? _lastFetchError;

    /// <summary>Fetches the body of <paramref name="url"/> as bytes; a failure is reported and gives an empty array.</summary>
    /// <param name="url">What to fetch.</param>
    /// <param name="maxBytes">The largest body taken; the web client's limit when null.</param>
    internal async Task<byte[]> GetDataAsync(string url, long? maxBytes = null)
    {
        _lastFetchError = null;
        try
        {
            using var request = Engine.Web.Get(url);
            if (maxBytes is long max)
            {
                request.Limits = Engine.Web.Limits with { MaxBodyBytes = max };
            }

            await request.SendAsync();
            return request.Bytes;
        }
        catch (Exception ex)
        {
            _lastFetchError = ex.Message;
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

    async Task<(byte[] Bytes, string? Error)> ICacheHost.FetchAsync(string source, long maxBytes)
    {
        var bytes = await GetDataAsync(source, maxBytes);
        return (bytes, _lastFetchError);
    }

    void ICacheHost.FetchFailed(Exception failure)
    {
        _lastFetchError = failure.Message;
        LogErrorFormat("[GetDataAsync] Exception: {0}", failure);
    }

    void ICacheHost.Progress(LaunchProgress progress) => Report(progress);

    void ICacheHost.ReportMended(string warning) => LogWarningAndReport(warning);
}
