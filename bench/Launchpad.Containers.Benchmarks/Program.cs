/*
 * Runs the container benchmarks in one of two ways. With --quick first it drives
 * UnpackLargePayload by hand, prints rough timings and returns before the harness is configured.
 * Otherwise BenchmarkDotNet picks the benchmarks from the arguments, with the C reference filtered
 * out when liblz4 is missing.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Running;
using Launchpad.Containers.Benchmarks;

// Sizes in MiB may follow: "--quick 50" measures 50 MiB alone, a bare "--quick" measures 20 and
// then 200.
if (args is ["--quick", ..])
{
    // A rough side-by-side without the harness, for quick checks while tuning: best of 30, after a warm-up.
    foreach (var mib in args.Length > 1 ? args[1..].Select(int.Parse) : [20, 200])
    {
        var bench = new UnpackLargePayload { PayloadMiB = mib };
        bench.Setup();
        for (var round = 0; round < 3; round++)
        {
            // NaN carries through the divisions below, so the C column and its ratios print as NaN
            // and nothing throws.
            var native = NativeLz4.IsAvailable ? Time(30, bench.NativeBlocks) : double.NaN;
            var k4os = Time(30, bench.DecodeBlocks);
            var own = Time(30, bench.OwnBlocks);
            var one = Time(30, bench.OneCore);
            var four = Time(30, bench.FourCores);
            Console.WriteLine($"{mib} MiB: C {native:F2} ms, K4os {k4os:F2} ms, Lz4Block {own:F2} ms ({own / native:F2} x C), one core {one:F2} ms ({one / native:F2} x C), four cores {four:F2} ms ({one / four:F2} x faster)");
        }
    }

    return;
}

// Without liblz4 the C reference cannot run; the other columns still can.
var config = DefaultConfig.Instance.AddFilter(new SimpleFilter(
    benchmark => NativeLz4.IsAvailable || benchmark.Descriptor.WorkloadMethod.Name != nameof(UnpackLargePayload.NativeBlocks)));
if (!NativeLz4.IsAvailable)
{
    Console.WriteLine("// liblz4 is not installed (Debian: apt-get install liblz4-1): the C column is skipped.");
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);

static double Time(int count, Func<long> run)
{
    // The minimum is kept because interruptions only ever add time to a run.
    var best = double.MaxValue;
    for (var i = 0; i < count; i++)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        run();
        best = Math.Min(best, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    return best;
}
