using Ember.Logging;

namespace Game.Main.Sdk;

/// <summary>Runs facade calls so that a failing SDK host turns a feature off instead of ending the game.</summary>
internal static class SdkGuard
{
    /// <summary>Runs <paramref name="call"/>; on a failure logs a warning naming <paramref name="feature"/>, runs <paramref name="off"/> and answers false.</summary>
    public static bool Run(EngineLog log, string feature, Action call, Action? off = null)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception ex)
        {
            // The facades pass host failures through unchanged; without the host the game still plays.
            log.WarningFormat("[StarCatch] {0} is unavailable: {1}", feature, ex.Message);
            off?.Invoke();
            return false;
        }
    }
}
