using System.Globalization;
using Ember.Web;

namespace Game.Launcher;

/// <summary>What identifies the bytes of a cut-off download: the hash the whole must have, the server's validator, and the whole length when the server announced it.</summary>
/// <remarks>
/// Kept beside the <c>.partial</c> file in a small side file of three lines, written before the first byte of the
/// body, so a start killed at any point leaves a partial that the next start can judge.
/// </remarks>
/// <param name="Hash">The hash the whole container must have.</param>
/// <param name="Validator">The strong ETag, else the Last-Modified date, as the server sent it; empty when it sent neither.</param>
/// <param name="Length">The whole container's length, or -1 when unknown.</param>
internal sealed record PartialIdentity(string Hash, string Validator, long Length)
{
    /// <summary>The side file of <paramref name="partialPath"/>.</summary>
    public static string SidePath(string partialPath) => partialPath + ".id";

    /// <summary>The validator an answer carries: its strong ETag, else its Last-Modified date, else empty.</summary>
    public static string ValidatorOf(WebRequest answer) =>
        answer.Header("ETag") is { Length: > 0 } tag && !tag.StartsWith("W/", StringComparison.Ordinal) ? tag.Trim()
        : answer.Header("Last-Modified")?.Trim() ?? "";

    /// <summary>Reads the side file of <paramref name="partialPath"/>, or null when it is missing or unreadable.</summary>
    public static PartialIdentity? Read(string partialPath)
    {
        try
        {
            var lines = File.ReadAllLines(SidePath(partialPath));
            return lines.Length == 3 && long.TryParse(lines[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var length)
                ? new PartialIdentity(lines[0], lines[1], length)
                : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the side file of <paramref name="partialPath"/>.</summary>
    public void Write(string partialPath) =>
        File.WriteAllLines(SidePath(partialPath), [Hash, Validator, Length.ToString(CultureInfo.InvariantCulture)]);

    /// <summary>Deletes a partial and its side file unless another running copy of the application is writing it.</summary>
    /// <returns>Whether it is gone (or was never there).</returns>
    public static bool DeleteUnlessHeld(string partialPath)
    {
        try
        {
            using (new FileStream(partialPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (FileNotFoundException)
        {
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        File.Delete(SidePath(partialPath));
        return true;
    }

    /// <summary>Deletes a partial and its side file; a missing one is no error.</summary>
    public static void Delete(string partialPath)
    {
        File.Delete(partialPath);
        File.Delete(SidePath(partialPath));
    }
}
