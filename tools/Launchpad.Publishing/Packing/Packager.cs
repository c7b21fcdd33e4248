using System.Security.Cryptography;
using Launchpad.Containers;

namespace Launchpad.Publishing.Packing;

/// <summary>Packs code packages and the metadata bundle into containers and names them by content hash.</summary>
public static class Packager
{
    /// <summary>The package name under which the metadata bundle's hash is reported.</summary>
    public const string MetadataName = "metadata";

    /// <summary>The content hash of a container: SHA-256, lower-case hex.</summary>
    public static string Hash(ReadOnlySpan<byte> container) => Convert.ToHexStringLower(SHA256.HashData(container));

    /// <summary>Packs an assembly file and its portable PDB into a code package named after the assembly.</summary>
    /// <param name="assemblyPath">The assembly (.dll).</param>
    /// <param name="symbolsPath">Its portable PDB; by default the .pdb file beside the assembly, when the assembly names one.</param>
    /// <param name="compression">The block encoder.</param>
    /// <param name="progress">Receives the payload bytes written so far.</param>
    public static PackedContainer PackCode(
        string assemblyPath,
        string? symbolsPath = null,
        ContainerCompression compression = ContainerCompression.Fast,
        IProgress<PackProgress>? progress = null)
    {
        var image = ReadInput(assemblyPath, "assembly");
        var label = Path.GetFileName(assemblyPath);
        var facts = ReadFacts(image, label);
        symbolsPath ??= Path.ChangeExtension(assemblyPath, ".pdb");

        // An image built without symbols names no PDB (no CodeView entry in its debug directory): it ships without one.
        byte[] symbols = facts.PdbId is null && !File.Exists(symbolsPath) ? [] : ReadInput(symbolsPath, "portable PDB");
        return PackCode(image, facts, symbols, label, Path.GetFileName(symbolsPath), compression, progress);
    }

    /// <summary>Packs an assembly image and its portable PDB into a code package named after the assembly.</summary>
    /// <remarks>
    /// The image must be a .NET assembly whose recorded PDB id matches the PDB, so a stale PDB is never shipped; an image
    /// that records no PDB may come with no symbols (empty).
    /// </remarks>
    public static PackedContainer PackCode(
        byte[] image,
        byte[] symbols,
        string imageLabel = "the assembly",
        string symbolsLabel = "the PDB",
        ContainerCompression compression = ContainerCompression.Fast,
        IProgress<PackProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(symbols);
        return PackCode(image, ReadFacts(image, imageLabel), symbols, imageLabel, symbolsLabel, compression, progress);
    }

    private static PackedContainer PackCode(
        byte[] image, AssemblyFacts facts, byte[] symbols, string imageLabel, string symbolsLabel, ContainerCompression compression, IProgress<PackProgress>? progress)
    {
        if (!ContentNames.IsValidPackageName(facts.Name))
        {
            throw new PublishingException($"{imageLabel}: the assembly name '{facts.Name}' cannot name a package (letters, digits, '.', '-', '_').");
        }

        if (symbols.Length > 0 || facts.PdbId is not null)
        {
            Guid pdbId;
            try
            {
                pdbId = AssemblyFacts.ReadPdbId(symbols);
            }
            catch (FormatException ex)
            {
                throw new PublishingException($"{symbolsLabel}: {ex.Message}", ex);
            }

            if (facts.PdbId != pdbId)
            {
                throw new PublishingException($"{symbolsLabel} does not belong to {imageLabel} (assembly {facts.Name}): the PDB ids differ; build both again.");
            }
        }

        var payload = new CodePackagePayload(image, symbols).ToBytes();
        return Pack(facts.Name, payload, compression, progress);
    }

    private static AssemblyFacts ReadFacts(byte[] image, string label)
    {
        try
        {
            return AssemblyFacts.Read(image);
        }
        catch (FormatException ex)
        {
            throw new PublishingException($"{label} is not an assembly: {ex.Message}", ex);
        }
    }

    /// <summary>Packs metadata images, in the launcher's order, into the metadata bundle.</summary>
    public static PackedContainer PackMetadata(
        IReadOnlyList<byte[]> images,
        ContainerCompression compression = ContainerCompression.Fast,
        IProgress<PackProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(images);
        var payload = new MetadataBundlePayload(images).ToBytes();
        return Pack(MetadataName, payload, compression, progress);
    }

    private static PackedContainer Pack(string name, byte[] payload, ContainerCompression compression, IProgress<PackProgress>? progress)
    {
        var step = $"packing {name}";
        progress?.Report(new PackProgress(step, 0, payload.Length));
        var bytes = ContainerWriter.Write(
            payload,
            compression,
            progress is null ? null : new RelayProgress<long>(done => progress.Report(new PackProgress(step, done, payload.Length))));
        return new PackedContainer(name, Hash(bytes), bytes, payload.Length);
    }

    /// <summary>Reads a whole input file; a failure becomes a <see cref="PublishingException"/> that names the file and what it was for.</summary>
    public static byte[] ReadInput(string path, string what)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PublishingException($"Cannot read the {what} '{path}': {ex.Message}", ex);
        }
    }
}
