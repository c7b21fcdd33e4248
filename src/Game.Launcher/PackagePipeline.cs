using System.Runtime.ExceptionServices;
using Ember.Logging;
using Ember.Web;
using Launchpad.Containers;

namespace Game.Launcher;

/// <summary>A package's container unpacked, ready for the main thread, and what its sandbox copy still needs.</summary>
/// <param name="Payload">The payload, from offset 0; the array is exactly its length.</param>
/// <param name="Fill">Where the container came from, for <see cref="SandboxCache.Keep"/> and <see cref="SandboxCache.Discard"/>.</param>
internal sealed record UnpackedPackage(byte[] Payload, CacheFill Fill);

/// <summary>Takes a package from the sandbox copy or the content server to its unpacked payload, the heavy steps off the main thread.</summary>
/// <remarks>
/// The main thread only starts the steps and checks their outcome. A sandbox copy is read, hashed and unpacked on a
/// worker; a download streams on the web client's worker into its unpacking, its hash and its <c>.partial</c> file at
/// once, chunk by chunk, so that when its last byte is in only its last chunk is left to decode; what it unpacked to is
/// used only once the whole has its hash. The container is let go as soon as it is unpacked. A partial left by an earlier
/// start is resumed with a range when it still belongs to the hash asked for; when the server ignores the range, answers
/// for another validator, or the whole does not have its hash, the download starts again from zero, once.
/// </remarks>
internal sealed partial class PackagePipeline
{
    private static readonly UnpackOptions s_unbounded = new() { MaxUnpackedBytes = long.MaxValue, MaxExpansionRatio = int.MaxValue, MaxParallelism = 1 };

    private readonly WebClient _web;
    private readonly bool _verify;
    private readonly UnpackOptions _unpack;
    private readonly EngineLog _log;
    private readonly ICacheHost _host;
    private readonly UpdateMeter _meter;

    public PackagePipeline(WebClient web, bool verify, UnpackOptions unpack, EngineLog log, ICacheHost host, UpdateMeter meter)
    {
        _web = web;
        _verify = verify;
        _unpack = unpack;
        _log = log;
        _host = host;
        _meter = meter;
    }

    /// <summary>The unpacked payload of <paramref name="package"/>, from its sandbox copy when that is sound, else downloaded.</summary>
    /// <remarks>
    /// A sandbox copy that does not have its hash (with verification on) is deleted and downloaded again; one that does
    /// not unpack is deleted (<see cref="SandboxCache.Discard"/>) and the failure raised; one refused by a bound is kept.
    /// </remarks>
    public async Task<UnpackedPackage> TakeAsync(PackageSpec package, SandboxCache cache)
    {
        string? damaged = null;
        if (File.Exists(package.CachePath))
        {
            cache.TellCached(package);
            var (payload, actual) = await Unpacking(package, () => ReadCachedAsync(package), () => cache.Discard(package, "cannot be unpacked"));
            if (payload is not null)
            {
                return new UnpackedPackage(payload, new CacheFill(package.CachePath, null, null, null));
            }

            _log.Warning($"{package.Tag} The cached {Path.GetFileName(package.CachePath)} does not match its hash; it is deleted and {package.AgainWord} again.");
            File.Delete(package.CachePath);
            damaged = actual;
        }

        return await PatchedAsync(package, damaged) ?? await DownloadAsync(package, damaged, cache);
    }

    private async Task<UnpackedPackage> DownloadAsync(PackageSpec package, string? damaged, SandboxCache cache)
    {
        cache.TellFetching(package);

        var resume = ResumableOf(package);
        while (true)
        {
            var sink = PackageSink.Open(package, resume, _meter, _unpack);
            Exception? failure;
            using (sink)
            {
                failure = sink.Whole ? await TakeWholeAsync(sink) : await SendAsync(package, sink);
            }

            // Whatever the download's outcome, its unpacking is let go at the end of this attempt.
            using var feed = sink.TakeFeed()!;

            if (failure is not null)
            {
                if (resume is not null && (sink.Mismatched || failure is WebRequestException { StatusCode: 416 }))
                {
                    resume = StartAgain(package, sink, "the server answered for other bytes");
                    continue;
                }

                _host.FetchFailed(failure);
                if (!sink.KeepsPartial(_verify))
                {
                    sink.DeleteFile();
                }

                throw new InvalidDataException($"download of {package.Source} failed: {failure.Message}");
            }

            if (sink.Length == 0)
            {
                sink.DeleteFile();
                throw new InvalidDataException($"download of {package.Source} failed");
            }

            if (_verify && !SandboxCache.SameHash(sink.Actual!, package.Hash))
            {
                sink.DeleteFile();
                if (resume is not null)
                {
                    resume = StartAgain(package, sink, $"its SHA-256 was {sink.Actual}");
                    continue;
                }

                throw new InvalidDataException($"{package.Fetched} does not match its hash {package.Hash} (its SHA-256 is {sink.Actual}); it is not cached.");
            }

            byte[]? payload;
            try
            {
                (payload, _) = await Unpacking(package, () => (Complete(feed, sink.Path), null), sink.DeleteFile);
            }
            catch (InvalidDataException ex) when (ex.InnerException is ContainerRefusedException)
            {
                sink.KeepForLater();
                throw;
            }

            return new UnpackedPackage(payload!, new CacheFill(package.CachePath, null, damaged, null) { Streamed = sink.Path });
        }
    }

    /// <summary>Runs <paramref name="work"/> on a worker; a failure other than a refusal runs <paramref name="failed"/> first, a refusal is told in the package's words.</summary>
    private static Task<(byte[]? Payload, string? Actual)> Unpacking(PackageSpec package, Func<(byte[]?, string?)> work, Action failed) =>
        Unpacking(package, () => Task.FromResult(work()), failed);

    /// <summary>As <see cref="Unpacking(PackageSpec, Func{ValueTuple{byte[], string}}, Action)"/>, for work that waits on a spare core of its own.</summary>
    private static async Task<(byte[]? Payload, string? Actual)> Unpacking(PackageSpec package, Func<Task<(byte[]?, string?)>> work, Action failed)
    {
        try
        {
            return await Task.Run(work);
        }
        catch (ContainerRefusedException refused)
        {
            throw Refusal(package, refused);
        }
        catch (Exception)
        {
            failed();
            throw;
        }
    }

    // The copy is hashed on a spare core while this one unpacks it (a 62 MB container hashes for some 30 ms); what came
    // of it counts only once its hash is right, so a copy with a wrong hash is told as such, however its unpacking went.
    private async Task<(byte[]? Payload, string? Actual)> ReadCachedAsync(PackageSpec package)
    {
        byte[] container;
        using (var file = new FileStream(package.CachePath, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan))
        {
            if (file.Length > Math.Min(package.MaxBytes, Array.MaxLength))
            {
                throw new InvalidDataException($"The file {package.CachePath} holds {file.Length} bytes, more than a package can have.");
            }

            container = GC.AllocateUninitializedArray<byte>((int)file.Length);
            file.ReadExactly(container);
        }

        if (!_verify)
        {
            return (Unpack(container), null);
        }

        // The hash takes one of the cores the decoding would use, so the main thread, drawing meanwhile, has no more
        // of our threads beside it than before.
        var hashing = Task.Run(() => SandboxCache.Sha256Of(container));
        byte[]? payload = null;
        Exception? failure = null;
        try
        {
            payload = Unpack(container, _unpack with { MaxParallelism = Math.Max(1, _unpack.MaxParallelism - 1) });
        }
        catch (Exception ex)
        {
            failure = ex;
        }

        var actual = await hashing;
        if (!SandboxCache.SameHash(actual, package.Hash))
        {
            return (null, actual);
        }

        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }

        return (payload, null);
    }

    private byte[] Unpack(byte[] container) => Unpack(container, _unpack);

    private static byte[] Unpack(byte[] container, UnpackOptions unpack)
    {
        int length;
        try
        {
            length = ContainerReader.MeasurePayload(container, unpack);
        }
        catch (ContainerRefusedException)
        {
            // A damaged container whose size prefix lies is damage, not a package too large: its headers say which.
            ContainerReader.MeasurePayload(container, s_unbounded);
            throw;
        }

        var payload = GC.AllocateUninitializedArray<byte>(length);
        ContainerReader.DecompressInto(container, payload, unpack);
        return payload;
    }

    private static byte[] Complete(ContainerFeed feed, string path)
    {
        UnpackedPayload unpacked;
        try
        {
            unpacked = feed.Complete();
        }
        catch (ContainerRefusedException)
        {
            // As for a copy in memory: a damaged container whose size prefix lies is damage, not a package too large.
            ContainerReader.MeasurePayload(File.ReadAllBytes(path), s_unbounded);
            throw;
        }

        using (unpacked)
        {
            return unpacked.Buffer.Length == unpacked.Length ? unpacked.Buffer : unpacked.Span.ToArray();
        }
    }

    private static async Task<Exception?> TakeWholeAsync(PackageSink sink)
    {
        await Task.Run(sink.TakeWhole);
        return null;
    }

    private async Task<Exception?> SendAsync(PackageSpec package, PackageSink sink, IWebBodySink? body = null)
    {
        try
        {
            using var request = _web.Get(package.Source);
            request.Limits = _web.Limits with { MaxBodyBytes = package.MaxBytes };
            sink.AskForRest(request);
            request.StreamBodyTo(body ?? sink);
            await request.SendAsync();
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }

    /// <summary>The partial of <paramref name="package"/> when it can be resumed; any other partial is deleted.</summary>
    private PartialIdentity? ResumableOf(PackageSpec package)
    {
        var path = package.PartialPath;
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return null;
        }

        // Read before the identity: another copy may move a whole partial away at any moment.
        var length = file.Length;
        var identity = PartialIdentity.Read(path);
        // A complete partial needs no validator: nothing more is asked for, and its hash is checked all the same.
        if (_verify && identity is not null && string.Equals(identity.Hash, package.Hash, StringComparison.Ordinal)
            && (identity.Validator.Length > 0 || length == identity.Length)
            && length > 0 && length <= package.MaxBytes && (identity.Length < 0 || length <= identity.Length))
        {
            _log.Info($"{package.Tag} Resuming {Path.GetFileName(path)} at {length} bytes.");
            return identity;
        }

        // One that another copy of the application is downloading right now stays; this copy writes elsewhere.
        PartialIdentity.DeleteUnlessHeld(path);
        return null;
    }

    private PartialIdentity? StartAgain(PackageSpec package, PackageSink sink, string why)
    {
        _log.Info($"{package.Tag} The resumed download of {package.Name} cannot be used ({why}); it starts again from zero.");
        sink.DeleteFile();
        return null;
    }

    private static InvalidDataException Refusal(PackageSpec package, ContainerRefusedException refused)
    {
        var bound = refused.Bound == ContainerBound.ExpansionRatio
            ? $"the {MiB(refused.BoundBytes)} its {MiB(refused.ContainerBytes)} container may unpack to (LauncherMaxExpansionRatio)"
            : $"the {MiB(refused.BoundBytes)} this build takes (LauncherMaxUnpackedBytes)";
        return new InvalidDataException(
            $"The package {package.Name} is refused: it would unpack to at least {MiB(refused.UnpackedBytes)}, more than {bound}. It is not downloaded again in this start.",
            refused);
    }

    private static string MiB(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MiB";
}
