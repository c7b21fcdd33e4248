using Zelk.SimulatedHost;

namespace Launchpad.App;

/// <summary>What the simulated device's store sells on a desktop: the demo game's coin packs.</summary>
internal static class DemoStore
{
    /// <summary>The coin packs, as the store answers the product query.</summary>
    public static IReadOnlyList<SimulatedProduct> CoinPacks { get; } =
    [
        new("starcatch.coins.small", "Pouch of coins", "100 coins", "0.99", "$0.99", "USD"),
        new("starcatch.coins.large", "Chest of coins", "550 coins", "4.99", "$4.99", "USD"),
    ];
}
