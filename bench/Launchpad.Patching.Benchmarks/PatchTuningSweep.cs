using System.Diagnostics;
using Launchpad.Patching.Zstd;
using Launchpad.TestSupport;

namespace Launchpad.Patching.Benchmarks;

/// <summary>The size of a patch and the time to make and apply it, per zstd setting, on the updates a studio publishes.</summary>
/// <remarks>
/// Not a BenchmarkDotNet suite: a patch of the large game takes seconds to make, and the question is which setting keeps
/// every patch small, so each setting makes each patch once and applies it three times (the best is printed). Run with
/// <c>--sweep</c>, optionally followed by the labels' first words to keep (e.g. <c>demo</c>).
/// </remarks>
internal static class PatchTuningSweep
{
    private static readonly ZstdTuning[] s_tunings =
    [
        new(3), new(6), new(9), new(12), new(15), new(16), new(17), new(19),
        new(19) { TargetLength = 4096 },
        new(19) { LdmMinMatch = 16 },
        new(19) { LdmMinMatch = 128 },
        new(19) { LdmHashRateLog = 2 },
        new(19) { LdmBucketSizeLog = 8 },
        new(19) { LdmHashLog = 26 },
        new(19) { Strategy = 6 },
        new(12) { LdmMinMatch = 16 },
        new(12) { LdmHashRateLog = 2 },
        new(9) { LdmMinMatch = 16 },
    ];

    public static void Run(string[] keep)
    {
        var pairs = Pairs().Where(p => keep.Length == 0 || keep.Any(k => p.Label.StartsWith(k, StringComparison.OrdinalIgnoreCase)));
        Console.WriteLine("| update | package | setting | patch | share | made in | applied in |");
        Console.WriteLine("|---|---:|---|---:|---:|---:|---:|");
        foreach (var pair in pairs)
        {
            var referenceHash = TestPackages.HashOf(pair.Before);
            foreach (var tuning in s_tunings)
            {
                var started = Stopwatch.GetTimestamp();
                var patch = Patches.CreateTuned(pair.Before, pair.After, tuning);
                var made = Stopwatch.GetElapsedTime(started);
                var applied = TimeSpan.MaxValue;
                for (var i = 0; i < 3; i++)
                {
                    started = Stopwatch.GetTimestamp();
                    var result = Patches.Apply(pair.Before, patch, pair.After.Length, referenceHash);
                    var took = Stopwatch.GetElapsedTime(started);
                    applied = took < applied ? took : applied;
                    if (!result.AsSpan().SequenceEqual(pair.After))
                    {
                        throw new InvalidOperationException($"{pair.Label}, {tuning}: the patch does not make the new version.");
                    }
                }

                Console.WriteLine(
                    $"| {pair.Label} | {pair.After.Length:N0} | {tuning} | {patch.Length:N0} | {100.0 * patch.Length / pair.After.Length:F3} % | " +
                    $"{Milliseconds(made)} | {Milliseconds(applied)} |");
            }
        }
    }

    private static string Milliseconds(TimeSpan time) => time.TotalMilliseconds < 10 ? $"{time.TotalMilliseconds:F2} ms" : $"{time.TotalMilliseconds:F0} ms";

    private static IEnumerable<UpdatePair> Pairs()
    {
        yield return UpdatePair.DemoMain();
        var game = DemoGameBuilder.FindGameFolder(AppContext.BaseDirectory);
        var demo = DemoGameBuilder.Build(game).Core;
        yield return new("demo Game.Core, lives 3 -> 4", UpdatePair.Pack(demo), UpdatePair.Pack(DemoGameBuilder.Build(game, UpdatePair.Lives(4)).Core));
        yield return new("demo Game.Core, two options added", UpdatePair.Pack(demo), UpdatePair.Pack(DemoGameBuilder.Build(game, UpdatePair.TwoMoreOptions()).Core));

        // Larger than 32 MiB: below that, levels 16 and up still find the moved bytes.
        var random = new byte[48 << 20];
        new Random(7).NextBytes(random);
        yield return new("random 48 MiB, 7 bytes inserted near the start", random, [.. random[..1000], .. "INSERTS"u8, .. random[1000..]]);

        var resources = UpdatePair.LargeResources();
        var large = UpdatePair.Pack(DemoGameBuilder.Build(game, coreResources: resources).Core);
        yield return new("large Game.Core, lives 3 -> 4", large, UpdatePair.Pack(DemoGameBuilder.Build(game, UpdatePair.Lives(4), resources).Core));
        yield return new("large Game.Core, two options added", large, UpdatePair.Pack(DemoGameBuilder.Build(game, UpdatePair.TwoMoreOptions(), resources).Core));
    }
}
