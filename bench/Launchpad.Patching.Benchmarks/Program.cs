using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Launchpad.Patching.Benchmarks.ApplyPatch).Assembly).Run(args);
