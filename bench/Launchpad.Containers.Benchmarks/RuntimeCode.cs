namespace Launchpad.Containers.Benchmarks;

/// <summary>Payloads of real code: the runtime's own assemblies, in a fixed order, as code package payloads.</summary>
internal static class RuntimeCode
{
    /// <summary>Exactly <paramref name="length"/> bytes, the assemblies taken again from the first when they run out.</summary>
    /// <remarks>A repeat lies megabytes back, far past the codec's 64 KiB window, so it compresses like new code.</remarks>
    public static byte[] Payload(int length)
    {
        var folder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var files = Directory.GetFiles(folder, "System.*.dll").Order(StringComparer.Ordinal).ToArray();
        var payload = new byte[length];
        var at = 0;
        for (var i = 0; at < length; i = (i + 1) % files.Length)
        {
            var part = new CodePackagePayload(File.ReadAllBytes(files[i]), []).ToBytes();
            var take = Math.Min(part.Length, length - at);
            part.AsSpan(0, take).CopyTo(payload.AsSpan(at));
            at += take;
        }

        return payload;
    }
}
