using Ember.Storage;
using Launchpad.TestSupport;

namespace Ember.Tests;

/// <summary>The hand-over store: what the game keeps lives across in-process restarts and is empty at a real start.</summary>
public sealed class HandOverStoreTests
{
    [Fact]
    public void A_store_given_to_the_next_engine_keeps_its_values_and_an_engine_without_one_starts_empty()
    {
        using var sandbox = new TempSandbox("handover-");
        var options = new EngineOptions { PersistentDataPath = sandbox.Folder("data"), LogToConsole = false, LogToFile = false };
        var store = new HandOverStore();
        using (var first = new Engine(options with { HandOver = store }))
        {
            first.HandOver.Keep("screen", "round");
            first.HandOver.Keep("score", "10");
            first.HandOver.Keep("score", "40");
            Assert.True(first.HandOver.Forget("screen"));
            first.HandOver.Keep("screen", "shop");
        }

        using (var restarted = new Engine(options with { HandOver = store }))
        {
            Assert.True(restarted.HandOver.TryRecall("score", out var score));
            Assert.True(restarted.HandOver.TryRecall("screen", out var screen));
            Assert.Equal(("40", "shop", 2), (score, screen, restarted.HandOver.Count));
            Assert.False(restarted.HandOver.Forget("missing"));
        }

        using var fresh = new Engine(options);
        Assert.Equal(0, fresh.HandOver.Count);
        Assert.False(fresh.HandOver.TryRecall("score", out _));
        Assert.Throws<ArgumentException>(() => fresh.HandOver.Keep("", "x"));
    }
}
