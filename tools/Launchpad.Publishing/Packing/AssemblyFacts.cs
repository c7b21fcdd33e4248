using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Launchpad.Publishing.Packing;

/// <summary>What the packer needs to know of an assembly image: its name, version and the id of its PDB.</summary>
/// <param name="Name">The assembly's simple name.</param>
/// <param name="Version">The assembly version.</param>
/// <param name="PdbId">The id that the image records for its portable PDB, if it records one.</param>
public sealed record AssemblyFacts(string Name, Version Version, Guid? PdbId)
{
    /// <summary>Reads the facts of an assembly image; fails with a <see cref="FormatException"/> if it is not one.</summary>
    public static AssemblyFacts Read(ReadOnlyMemory<byte> image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image.ToArray(), writable: false));
            if (!pe.HasMetadata)
            {
                throw new FormatException("The image has no .NET metadata.");
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                throw new FormatException("The image is a module, not an assembly.");
            }

            var definition = reader.GetAssemblyDefinition();
            Guid? pdbId = null;
            foreach (var entry in pe.ReadDebugDirectory())
            {
                if (entry.Type == DebugDirectoryEntryType.CodeView)
                {
                    pdbId = pe.ReadCodeViewDebugDirectoryData(entry).Guid;
                    break;
                }
            }

            return new AssemblyFacts(reader.GetString(definition.Name), definition.Version, pdbId);
        }
        catch (BadImageFormatException ex)
        {
            throw new FormatException($"The image is not a valid .NET assembly: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new FormatException($"The image is not a valid .NET assembly: {ex.Message}", ex);
        }
    }

    /// <summary>Reads the id of a portable PDB; fails with a <see cref="FormatException"/> if it is not one.</summary>
    public static Guid ReadPdbId(ReadOnlyMemory<byte> symbols)
    {
        try
        {
            using var provider = MetadataReaderProvider.FromPortablePdbImage(System.Collections.Immutable.ImmutableArray.Create(symbols.Span));
            var header = provider.GetMetadataReader().DebugMetadataHeader
                ?? throw new FormatException("The file is metadata, but not a portable PDB.");
            return new Guid(header.Id.AsSpan(0, 16));
        }
        catch (BadImageFormatException ex)
        {
            throw new FormatException($"The file is not a portable PDB: {ex.Message}", ex);
        }
    }
}
