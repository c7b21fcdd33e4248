/*
 * Runs the tuning sweep after --sweep, otherwise hands the arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args is ["--sweep", .. var keep])
{
    Launchpad.Patching.Benchmarks.PatchTuningSweep.Run(keep);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Launchpad.Patching.Benchmarks.ApplyPatch).Assembly).Run(args);
