using System.Buffers.Binary;
using System.Security.Cryptography;
using Launchpad.Containers;

namespace Launchpad.TestSupport;

/// <summary>Payloads and containers for tests, made with the container library's writer and layouts, so tests read exactly what the packer ships.</summary>
public static class TestPackages
{
    /// <summary>Packs <paramref name="payload"/> with the library's writer, in chunks of <paramref name="chunkSize"/> bytes.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> payload, int chunkSize = ContainerWriter.ChunkSize, bool highCompression = false) =>
        ContainerWriter.Write(payload, highCompression ? ContainerCompression.High : ContainerCompression.Fast, chunkSize: chunkSize);

    /// <summary>The content hash the publisher gives a container: SHA-256, lower-case hex.</summary>
    public static string HashOf(byte[] container) => Convert.ToHexStringLower(SHA256.HashData(container));

    /// <summary>The payload of a code package followed by <paramref name="trailer"/>.</summary>
    public static byte[] CodePackagePayload(byte[] image, byte[] symbols, byte[]? trailer = null) =>
        [.. new CodePackagePayload(image, symbols).ToBytes(), .. trailer ?? []];

    /// <summary>The payload of a metadata bundle; <paramref name="count"/> overrides the entry count.</summary>
    public static byte[] MetadataBundlePayload(IReadOnlyList<byte[]> images, int? count = null)
    {
        var payload = new MetadataBundlePayload(images).ToBytes();
        if (count is { } value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(payload, value);
        }

        return payload;
    }

    /// <summary>Writes a 4-byte little-endian signed number.</summary>
    public static void WriteInt(Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }
}
