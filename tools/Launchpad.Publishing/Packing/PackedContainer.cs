namespace Launchpad.Publishing.Packing;

/// <summary>A package container in memory, with the name and content hash it is published under.</summary>
/// <param name="Name">The package name ("Game.Core"), or "metadata" for the metadata bundle.</param>
/// <param name="Hash">SHA-256 of <paramref name="Bytes"/>, lower-case hex.</param>
/// <param name="Bytes">The container.</param>
/// <param name="PayloadLength">The number of payload bytes the container holds.</param>
public sealed record PackedContainer(string Name, string Hash, byte[] Bytes, int PayloadLength)
{
    /// <summary>The file name of a code package in the launcher's cache: "name_hash.bytes".</summary>
    public string FileName => ContentNames.PackageFileName(Name, Hash);

    /// <summary>The file name of a code package on the content server: "asm_name_hash.bytes".</summary>
    public string ContentFileName => ContentNames.ContentFileName(Name, Hash);
}
