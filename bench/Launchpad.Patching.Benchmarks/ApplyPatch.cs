using BenchmarkDotNet.Attributes;
using Launchpad.Containers;

namespace Launchpad.Patching.Benchmarks;

/// <summary>What a changed package costs a device as a patch against as the whole package: bytes to download, and time to apply against time to unpack.</summary>
/// <remarks>
/// The full package's unpack is the reference. Applying makes the whole new container in memory and hashes it (the
/// check that a downloaded package gets anyway); "hashing the reference" also hashes the older container, which a caller
/// that checked its cached copy already can skip.
/// </remarks>
[MemoryDiagnoser]
public class ApplyPatch
{
    private UpdatePair _pair = null!;
    private byte[] _patch = [];
    private string _referenceHash = "";
    private readonly MemoryStream _input = new();
    private readonly MemoryStream _output = new();

    [Params("demo Game.Main", "large Game.Core")]
    public string Package { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _pair = Package == "demo Game.Main" ? UpdatePair.DemoMain() : UpdatePair.LargeCore();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _patch = Patches.Create(_pair.Before, _pair.After);
        var made = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        _referenceHash = Patches.ReadHeader(_patch).ReferenceSha256;
        if (!Patches.Apply(_pair.Before, _patch, _pair.After.Length).AsSpan().SequenceEqual(_pair.After))
        {
            throw new InvalidOperationException("The patch does not make the new container.");
        }

        Console.WriteLine(
            $"// {_pair.Label}: containers {_pair.Before.Length:N0} -> {_pair.After.Length:N0} bytes, patch {_patch.Length:N0} bytes " +
            $"({100.0 * _patch.Length / _pair.After.Length:F3} % of the package), made in {made.TotalMilliseconds:F0} ms");
        RefillInput();
        ContainerReader.Unpack(_input, _output);
    }

    [IterationSetup(Target = nameof(UnpackFullPackage))]
    public void RefillInput()
    {
        _input.SetLength(0);
        _input.Write(_pair.After);
        _input.Position = 0;
        _output.SetLength(0);
    }

    // Nothing to reset, but with an iteration setup the rows run as the baseline does (one call per iteration), in its job.
    [IterationSetup(Targets = [nameof(ApplyToCheckedReference), nameof(ApplyHashingReference)])]
    public void SameJobAsTheBaseline()
    {
    }

    [Benchmark(Baseline = true, Description = "unpack the full package")]
    public long UnpackFullPackage()
    {
        ContainerReader.Unpack(_input, _output);
        return _output.Position;
    }

    [Benchmark(Description = "apply the patch (reference checked by the caller)")]
    public long ApplyToCheckedReference() => Apply(_referenceHash);

    [Benchmark(Description = "apply the patch, hashing the reference")]
    public long ApplyHashingReference() => Apply(null);

    private long Apply(string? referenceHash)
    {
        using var applier = new PatchApplier(_pair.Before, _pair.After.Length, referenceHash);
        applier.Write(_patch);
        return applier.Complete().Length;
    }
}
