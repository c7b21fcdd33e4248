using System.Net;
using System.Text.RegularExpressions;
using Game.Launcher;

namespace Launchpad.App;

/// <summary>What a player is told about a failed start: one sentence for its kind, and what to do.</summary>
internal static partial class FailureWords
{
    /// <summary>The sentence and the advice for <paramref name="failure"/>.</summary>
    public static (string Sentence, string Help) Of(LaunchFailure failure)
    {
        var cause = failure.Cause;
        if (Has(cause, "No space left", "disk full", "not enough space"))
        {
            return (ScreenText.StorageFull, ScreenText.StorageFullHelp);
        }

        if (Has(cause, "Read-only file system", "Access to the path", "Permission denied", "data folder"))
        {
            return (ScreenText.StorageUnwritable, ScreenText.StorageUnwritableHelp);
        }

        if (Has(cause, "does not match its hash", "InvalidDataException", "damaged", "corrupt", "not a package", "size prefix", "Chunk"))
        {
            return (ScreenText.Damaged, ScreenText.DamagedHelp);
        }

        if (ServerError().IsMatch(cause))
        {
            return (ScreenText.ServerDown, ScreenText.ServerDownHelp);
        }

        if (failure.Step is LaunchStep.VersionQuery or LaunchStep.Package or LaunchStep.Metadata
            && Has(cause, "Connection refused", "timed out", "Name or service not known", "No route", "unreachable", "stopped for", "SSL", "No such host", "connection", "Resource temporarily unavailable"))
        {
            return (ScreenText.NoConnection, ScreenText.NoConnectionHelp);
        }

        return failure.Step == LaunchStep.VersionQuery
            ? (ScreenText.ServerDown, ScreenText.ServerDownHelp)
            : (ScreenText.CodeFailed, ScreenText.CodeFailedHelp);
    }

    /// <summary>A cause as plain text for the details: markup taken apart, escapes and long hashes shortened, each line cut.</summary>
    public static string Plain(string cause, int longestLine = 240)
    {
        var lines = new List<string>();
        foreach (var raw in cause.Replace("\\r\\n", "\n", StringComparison.Ordinal).Replace("\\n", "\n", StringComparison.Ordinal).ReplaceLineEndings("\n").Split('\n'))
        {
            var line = raw;
            if (line.Contains('<', StringComparison.Ordinal) && line.Contains('>', StringComparison.Ordinal))
            {
                line = WebUtility.HtmlDecode(Tag().Replace(line, " "));
            }

            line = Hash().Replace(Space().Replace(line, " ").Trim(), m => m.Value[..12] + "...");
            if (line.Length > longestLine)
            {
                line = line[..longestLine] + "...";
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }
        }

        return string.Join('\n', lines.Distinct());
    }

    private static bool Has(string text, params string[] parts) => parts.Any(p => text.Contains(p, StringComparison.OrdinalIgnoreCase));

    [GeneratedRegex(@"HTTP error (5\d\d|429|404|403)")]
    private static partial Regex ServerError();

    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex Tag();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Space();

    [GeneratedRegex(@"[0-9a-f]{40,}")]
    private static partial Regex Hash();
}
