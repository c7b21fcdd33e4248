using BenchmarkDotNet.Running;
using Launchpad.Tools.Benchmarks;

BenchmarkSwitcher.FromAssembly(typeof(PackCodePackage).Assembly).Run(args);
