using Ember;
using Zelk.SimulatedHost;

namespace Game.Preview;

/// <summary>A stand-in SDK host for the preview: consent given, SDKs up, a user logged in, coin packs priced, ads and payments that succeed.</summary>
internal static class PreviewSdkHost
{
    /// <summary>Registers a host for <paramref name="engine"/>; it answers only when <paramref name="answers"/> is set.</summary>
    public static ScriptedSdkHost Install(Engine engine, bool answers)
    {
        var host = new ScriptedSdkHost(engine);
        if (answers)
        {
            host.AnswerCooperatively();
        }

        return host.Install();
    }
}
