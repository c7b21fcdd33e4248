namespace Launchpad.Containers;

/// <summary>Writes container files whole or not at all.</summary>
public static class ContainerFile
{
    /// <summary>Writes <paramref name="container"/> to <paramref name="path"/> through a temporary file beside it, so no partial file is left under that name.</summary>
    /// <remarks>A file that already holds these bytes is left untouched, time of change included: what notes that time stays true.</remarks>
    /// <returns>Whether the file was written; false when it already held the bytes.</returns>
    /// <exception cref="IOException">The file cannot be written; the message names it.</exception>
    public static bool Write(string path, ReadOnlySpan<byte> container)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        try
        {
            if (File.Exists(full) && new FileInfo(full).Length == container.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(container))
            {
                return false;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
                {
                    file.Write(container);
                }

                File.Move(temporary, full, overwrite: true);
            }
            finally
            {
                File.Delete(temporary);
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot write '{full}': {ex.Message}", ex);
        }
    }
}
