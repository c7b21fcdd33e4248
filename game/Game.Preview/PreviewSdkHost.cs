using Ember;
using Zelk.SimulatedHost;

namespace Game.Preview;

/// <summary>A stand-in SDK host for the preview: consent given, SDKs up, a user logged in, coin packs priced, ads and payments that succeed.</summary>
internal static class PreviewSdkHost
{
    // The store the preview's device runs: the coin packs the game sells, priced.
    private static readonly SimulatedProduct[] s_coinPacks =
    [
        new("starcatch.coins.small", "Pouch of coins", "100 coins", "0.99", "$0.99", "USD"),
        new("starcatch.coins.large", "Chest of coins", "550 coins", "4.99", "$4.99", "USD"),
    ];

    /// <summary>Registers a host for <paramref name="engine"/>; it answers only when <paramref name="answers"/> is set.</summary>
    public static ScriptedSdkHost Install(Engine engine, bool answers)
    {
        var host = new ScriptedSdkHost(engine);
        if (answers)
        {
            host.AnswerCooperatively(s_coinPacks);
        }

        return host.Install();
    }
}
