using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using Ember.Web;
using Launchpad.Containers;

namespace Game.Launcher;

/// <summary>Takes a package's download as it arrives: into its unpacking, into its hash, and into its <c>.partial</c> file for a later resume.</summary>
/// <remarks>
/// Created on the main thread, which opens the partial file so that a sandbox that cannot be written fails before the
/// request; fed on the web client's worker thread; read again on the main thread once the request has finished. A
/// resumed download (the partial's bytes, then the server's 206 answer for the rest) is hashed and unpacked as a whole,
/// from the partial's first byte; a 200 answer to a resume means the server sends the whole again, and the partial and
/// the unpacking start over. The container itself is not kept in memory: each chunk is unpacked as its bytes arrive.
/// </remarks>
internal sealed class PackageSink : IWebBodySink, IDisposable
{
    // The partial is read back in pieces of this size, as the network would deliver them.
    private const int PartialPiece = 1 << 20;

    private readonly PackageSpec _package;
    private readonly PartialIdentity? _resume;
    private readonly UpdateMeter _meter;
    private readonly FileStream _file;
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly UnpackOptions? _unpack;
    private ContainerFeed? _feed;
    private int _length;
    private string _validator = "";

    private PackageSink(PackageSpec package, PartialIdentity? resume, UpdateMeter meter, string path, FileStream file, UnpackOptions? unpack)
    {
        _package = package;
        _unpack = unpack;
        _meter = meter;
        _resume = resume;
        Path = path;
        _file = file;
        if (resume is not null)
        {
            ResumeFrom = _file.Length;
        }
        else
        {
            _file.SetLength(0);
        }
    }

    /// <summary>Where the container is written as it arrives: the package's partial, or a private temporary file when another copy of the application holds the partial; once whole, a private temporary file.</summary>
    public string Path { get; private set; }

    /// <summary>Opens the sink for a download of <paramref name="package"/>.</summary>
    /// <param name="package">The package downloaded.</param>
    /// <param name="resume">What identifies the partial already on disk, to ask only for the rest; null to download the whole.</param>
    /// <param name="meter">Counts the bytes for the player's progress bar.</param>
    /// <param name="unpack">The bounds to unpack the container within as it arrives; null for a download that is not a container.</param>
    /// <exception cref="IOException">The sandbox cannot be written.</exception>
    public static PackageSink Open(PackageSpec package, PartialIdentity? resume, UpdateMeter meter, UnpackOptions? unpack = null)
    {
        var path = package.PartialPath;
        FileStream file;
        try
        {
            // Not shared for writing: a second copy of the application downloading the same package writes elsewhere.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException)
        {
            // Held by another copy, or moved away by it a moment ago; a sandbox that cannot be written fails here too.
            path = TemporaryPath(package);
            file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            resume = null;
        }

        return new PackageSink(package, resume, meter, path, file, unpack);
    }

    /// <summary>Whether what was received is worth keeping for a resume: with verification on, in the package's partial, and from a server that named a validator.</summary>
    public bool KeepsPartial(bool verify) =>
        verify && _length > 0 && string.Equals(Path, _package.PartialPath, StringComparison.Ordinal) && _validator.Length > 0;

    /// <summary>Deletes the file the container was written to, and its side file.</summary>
    public void DeleteFile() => PartialIdentity.Delete(Path);

    /// <summary>How many bytes of the partial a resume asks the server to go on from; 0 for a whole download.</summary>
    public long ResumeFrom { get; }

    /// <summary>Whether the partial already holds the whole container, so nothing is left to ask for.</summary>
    public bool Whole => _resume is { Length: > 0 } known && ResumeFrom == known.Length;

    /// <summary>Whether the server answered a resume for bytes other than the partial's (another validator or another place); start again from zero.</summary>
    public bool Mismatched { get; private set; }

    /// <summary>The container's bytes received, partial included.</summary>
    public int Length => _length;

    /// <summary>The SHA-256 of the whole container, lower-case hex, once it is in.</summary>
    public string? Actual { get; private set; }

    /// <summary>Asks for the rest of the partial when resuming: a range from its end, valid only for the same validator.</summary>
    public void AskForRest(WebRequest request)
    {
        if (_resume is not null && ResumeFrom > 0)
        {
            request.SetHeader("Range", "bytes=" + ResumeFrom.ToString(CultureInfo.InvariantCulture) + "-");
            request.SetHeader("If-Range", _resume.Validator);
        }
    }

    /// <summary>Takes the partial as the whole container, without a request.</summary>
    public void TakeWhole()
    {
        TakePartial(ResumeFrom);
        Finish();
    }

    /// <inheritdoc />
    public void Open(WebRequest request)
    {
        var validator = PartialIdentity.ValidatorOf(request);
        _validator = validator;
        if (request.StatusCode == 206)
        {
            var total = RangeTotal(request.Header("Content-Range"), out var start);
            if (_resume is null || start != ResumeFrom || !string.Equals(validator, _resume.Validator, StringComparison.Ordinal))
            {
                Mismatched = true;
                throw new InvalidDataException($"The server answered the resume of {_package.Name} for other bytes (range from {start}, validator {validator}); the download starts again.");
            }

            CheckBound(total);
            TakePartial(total);
            _file.Seek(0, SeekOrigin.End);
            return;
        }

        // A whole answer: to a first request, or to a resume whose validator the server no longer has.
        _file.SetLength(0);
        _hash.GetHashAndReset();
        _length = 0;
        var expected = request.ExpectedBytes;
        CheckBound(expected);
        StartFeed(expected);
        if (string.Equals(Path, _package.PartialPath, StringComparison.Ordinal))
        {
            new PartialIdentity(_package.Hash, validator, expected).Write(Path);
        }
        _meter.Announce(_package.Name, expected);
    }

    /// <inheritdoc />
    public void Write(ReadOnlySpan<byte> bytes)
    {
        CheckBound(_length + (long)bytes.Length);
        _feed?.Append(bytes);
        _length += bytes.Length;
        _hash.AppendData(bytes);
        _file.Write(bytes);
        _meter.Received(_package.Name, bytes.Length);
    }

    /// <inheritdoc />
    public void Close() => Finish();

    /// <summary>Hands over the unpacking of what arrived, for the caller to complete or let go; null when the sink was opened without bounds to unpack within.</summary>
    public ContainerFeed? TakeFeed()
    {
        var feed = _feed;
        _feed = null;
        return feed;
    }

    /// <summary>Closes the partial file; the partial itself stays for the caller to place, keep or delete, and the unpacking for <see cref="TakeFeed"/>.</summary>
    public void Dispose()
    {
        _file.Dispose();
        _hash.Dispose();
    }

    /// <summary>Puts a whole container that cannot be used in this start (refused by a bound) back as a complete partial, so the next start takes it without a download.</summary>
    public void KeepForLater()
    {
        if (string.Equals(Path, _package.PartialPath, StringComparison.Ordinal) || File.Exists(_package.PartialPath))
        {
            return;
        }

        new PartialIdentity(_package.Hash, _validator, _length).Write(_package.PartialPath);
        File.Move(Path, _package.PartialPath);
        Path = _package.PartialPath;
    }

    // Once whole, the partial moves to a name of its own while this copy still holds it, so another copy of the
    // application that opens the partial's name next starts a file of its own and never writes into this one.
    private void Finish()
    {
        _file.Flush(flushToDisk: true);
        Actual = Convert.ToHexStringLower(_hash.GetHashAndReset());
        if (string.Equals(Path, _package.PartialPath, StringComparison.Ordinal))
        {
            var own = TemporaryPath(_package);
            File.Move(Path, own);
            File.Delete(PartialIdentity.SidePath(Path));
            Path = own;
        }
    }

    private static string TemporaryPath(PackageSpec package) =>
        System.IO.Path.GetDirectoryName(package.CachePath) + "/." + System.IO.Path.GetFileName(package.CachePath) + "." + Guid.NewGuid().ToString("N") + ".tmp";

    // The partial's bytes come first: into the unpacking and into the hash, read on this worker thread.
    private void TakePartial(long total)
    {
        StartFeed(total);
        _length = 0;
        _file.Position = 0;
        var piece = ArrayPool<byte>.Shared.Rent(PartialPiece);
        try
        {
            while (_length < ResumeFrom)
            {
                var read = _file.Read(piece, 0, (int)Math.Min(PartialPiece, ResumeFrom - _length));
                if (read == 0)
                {
                    throw new EndOfStreamException($"The partial of {_package.Name} was cut short while it was read: {_length} of its {ResumeFrom} bytes.");
                }

                _feed?.Append(piece.AsSpan(0, read));
                _hash.AppendData(piece.AsSpan(0, read));
                _length += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }

        _meter.Announce(_package.Name, total);
        _meter.Resumed(_package.Name, _length);
    }

    private void CheckBound(long length)
    {
        if (length > _package.MaxBytes)
        {
            throw new InvalidDataException($"The answer of '{_package.Source}' is larger than {_package.MaxBytes} bytes, the most this request takes: it goes on to {length}.");
        }
    }

    // A length the server did not announce, or announced past what a container can be, is judged at the end.
    private void StartFeed(long length)
    {
        _feed?.Dispose();
        _feed = _unpack is null ? null : new ContainerFeed(length >= 0 && length <= Array.MaxLength ? length : -1, _unpack);
    }

    // "bytes START-END/TOTAL"; TOTAL may be "*".
    private static long RangeTotal(string? contentRange, out long start)
    {
        start = -1;
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return -1;
        }

        var range = contentRange.AsSpan(6).Trim();
        var dash = range.IndexOf('-');
        var slash = range.IndexOf('/');
        if (dash <= 0 || slash <= dash || !long.TryParse(range[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out start))
        {
            start = -1;
            return -1;
        }

        return long.TryParse(range[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var total) ? total : -1;
    }
}
