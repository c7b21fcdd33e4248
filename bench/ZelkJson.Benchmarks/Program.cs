/*
 * Runs ReadProfile when --profile is the sole argument, otherwise BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using ZelkJson.Benchmarks;

if (args is ["--profile"])
{
    ReadProfile.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
