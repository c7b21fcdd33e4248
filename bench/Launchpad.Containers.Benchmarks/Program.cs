/*
 * Compares the reader's unpack with bare LZ4 decoding: the single argument --quick runs a
 * hand-written timing loop, and any other command line goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Launchpad.Containers.Benchmarks;

if (args is ["--quick"])
{
    // A rough side-by-side without the harness, for quick checks while tuning.
    var bench = new UnpackCodePackage();
    bench.Setup();
    for (var round = 0; round < 3; round++)
    {
        var floor = Time(50, bench.DecodeBlocks, null);
        var ours = Time(50, () => bench.Decompress(), bench.RefillInput);
        // The ratio is floor over reader, so 8 ms against 10 ms prints 0.80, and 1.00 means no
        // overhead.
        Console.WriteLine($"floor {floor:F2} ms, reader {ours:F2} ms, ratio {floor / ours:F2}");
    }

    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

static double Time(int count, Func<long> run, Action? before)
{
    var best = double.MaxValue;
    // The fastest run counts, so a disturbed one drops out; before stays untimed.
    for (var i = 0; i < count; i++)
    {
        before?.Invoke();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        run();
        best = Math.Min(best, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    return best;
}
