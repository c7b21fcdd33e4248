using Ember.Web;
using Launchpad.Patching;

namespace Game.Launcher;

internal sealed partial class PackagePipeline
{
    private PatchBases? _patches;

    /// <summary>Takes the patches the version answer names; with none, every package downloads whole.</summary>
    public void UsePatches(PatchBases? patches) => _patches = patches;

    /// <summary>The package made from a cached version of it and the patch the answer names from that version; null when there is none to use.</summary>
    /// <remarks>
    /// The patch downloads as a package does (bounded, resumable) and is applied to the cached version as it arrives, on
    /// the web client's worker. What it makes counts only once it has the package's hash; then it is cached as a download
    /// would be. A patch that cannot be used in any way is logged once and gives null: the caller downloads the package.
    /// </remarks>
    private async Task<UnpackedPackage?> PatchedAsync(PackageSpec package, string? damaged)
    {
        if (_patches?.BaseFor(package, _host.KeptFileName(package)) is not { } from)
        {
            return null;
        }

        var patch = package.PatchFrom(from, _patches.ContentServer);
        _log.Info(patch.FetchLine);
        if (package.FetchProgress is { } progress)
        {
            _host.Progress(progress);
        }

        var (container, why) = await ApplyPatchAsync(package, patch, from);
        if (container is null)
        {
            _log.Warning($"{package.Tag} The patch to {package.Name} from {from} cannot be used ({why}); the whole package is downloaded.");
            return null;
        }

        // It has the package's hash: it is the package, and fails to unpack as a download of it would.
        var (payload, _) = await Unpacking(package, () => (Unpack(container), null), () => { });
        return new UnpackedPackage(payload!, new CacheFill(package.CachePath, container, damaged, null));
    }

    private async Task<(byte[]? Container, string? Why)> ApplyPatchAsync(PackageSpec package, PackageSpec patch, string from)
    {
        var basePath = package.VersionPath(from);
        byte[] reference;
        try
        {
            reference = await Task.Run(() => ReadBase(basePath, package.MaxBytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (null, ex.Message);
        }

        var resume = ResumableOf(patch);
        while (true)
        {
            Exception? failure;
            PatchSink tap;
            try
            {
                var held = resume is null ? [] : await Task.Run(() => File.ReadAllBytes(patch.PartialPath));
                var sink = PackageSink.Open(patch, resume, _meter);
                tap = new PatchSink(sink, held, reference, from, Math.Min(package.MaxBytes, Array.MaxLength));
                using (sink)
                using (tap)
                {
                    failure = sink.Whole ? await TakeWholeAsync(tap) : await SendAsync(patch, sink, tap);
                }

                // Only what the patch made is kept, once it has been found to be the package.
                sink.DeleteFile();
                if (failure is not null && resume is not null && (sink.Mismatched || failure is WebRequestException { StatusCode: 416 } || PatchFailureOf(failure) is not null))
                {
                    resume = StartAgain(patch, sink, PatchFailureOf(failure)?.Message ?? "the server answered for other bytes");
                    continue;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return (null, ex.Message);
            }

            if (failure is not null)
            {
                return (null, PatchFailureOf(failure)?.Message ?? failure.Message);
            }

            if (!SandboxCache.SameHash(tap.Result.Sha256, package.Hash))
            {
                return (null, $"what it makes has the SHA-256 {tap.Result.Sha256}, not {package.Hash}");
            }

            return (tap.TakeTarget(), null);
        }
    }

    // Not hashed here: the header names the base's length, which is checked before a byte is made, and a base damaged
    // within that length makes a result without the package's hash, which falls back as any failed patch does.
    private static byte[] ReadBase(string path, long maxBytes)
    {
        var length = new FileInfo(path).Length;
        if (length > Math.Min(maxBytes, Array.MaxLength))
        {
            throw new InvalidDataException($"the cached {Path.GetFileName(path)} holds {length} bytes, more than a package can have");
        }

        return File.ReadAllBytes(path);
    }

    private static async Task<Exception?> TakeWholeAsync(PatchSink tap)
    {
        try
        {
            await Task.Run(tap.TakeWhole);
            return null;
        }
        catch (PatchException ex)
        {
            return ex;
        }
    }

    private static PatchException? PatchFailureOf(Exception failure) =>
        failure as PatchException ?? failure.InnerException as PatchException;
}

/// <summary>Takes a patch's download as it arrives: into its partial file, as a package's download, and into the patch's applier.</summary>
/// <remarks>
/// Fed on the web client's worker thread. A resumed download first gives the applier the partial's bytes, read before the
/// partial was opened; a whole answer starts the applier again from the patch's first byte.
/// </remarks>
internal sealed class PatchSink : IWebBodySink, IDisposable
{
    private readonly PackageSink _download;
    private readonly byte[] _held;
    private readonly byte[] _reference;
    private readonly string _referenceHash;
    private readonly long _maxLength;
    private PatchApplier? _applier;
    private byte[]? _made;

    public PatchSink(PackageSink download, byte[] held, byte[] reference, string referenceHash, long maxLength)
    {
        _download = download;
        _held = held;
        _reference = reference;
        _referenceHash = referenceHash;
        _maxLength = maxLength;
    }

    /// <summary>The length and SHA-256 of what the patch made, once it is whole.</summary>
    public PatchResult Result { get; private set; }

    /// <inheritdoc />
    public void Open(WebRequest request)
    {
        _download.Open(request);
        Begin(resumed: request.StatusCode == 206);
    }

    /// <inheritdoc />
    public void Write(ReadOnlySpan<byte> bytes)
    {
        _download.Write(bytes);
        _applier!.Write(bytes);
    }

    /// <inheritdoc />
    public void Close()
    {
        _download.Close();
        Finish();
    }

    /// <summary>Applies the partial, which holds the whole patch already, without a request.</summary>
    public void TakeWhole()
    {
        _download.TakeWhole();
        Begin(resumed: true);
        Finish();
    }

    /// <summary>Hands over what the patch made.</summary>
    public byte[] TakeTarget() => _made ?? throw new InvalidOperationException("The patch has not made its result.");

    public void Dispose() => _applier?.Dispose();

    private void Finish()
    {
        Result = _applier!.Complete();
        _made = _applier.TakeTarget();
    }

    private void Begin(bool resumed)
    {
        _applier?.Dispose();
        _made = null;
        _applier = new PatchApplier(_reference, _maxLength, _referenceHash);
        if (resumed)
        {
            if (_download.ResumeFrom > _held.Length)
            {
                throw new InvalidDataException("The partial patch grew while it was resumed.");
            }

            _applier.Write(_held.AsSpan(0, (int)_download.ResumeFrom));
        }
    }
}
