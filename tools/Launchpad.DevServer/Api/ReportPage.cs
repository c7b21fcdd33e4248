using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Launchpad.Publishing.Storage;
using Launchpad.Publishing.Releases;

namespace Launchpad.DevServer.Api;

/// <summary>How the report pages show reports: identical ones as one row, long stack traces folded, package names linked to their release.</summary>
internal static partial class ReportPage
{
    /// <summary>Stack frames shown before the rest of a trace is folded away.</summary>
    public const int FramesShown = 3;

    /// <summary>Reports with the same build type, game version and message, as one row.</summary>
    /// <param name="Latest">The newest report of the group, whose other fields the row shows.</param>
    /// <param name="Count">How many reports the group holds.</param>
    /// <param name="First">When the first of them arrived.</param>
    /// <param name="Last">When the last of them arrived.</param>
    internal sealed record ReportGroup(Report Latest, int Count, DateTime First, DateTime Last);

    /// <summary>Groups identical reports, in the order of each group's newest report (the order the reports came in).</summary>
    public static IReadOnlyList<ReportGroup> Group(IReadOnlyList<Report> reports) =>
        [.. reports
            .GroupBy(r => (r.BuildType, r.GameVersion, r.Message))
            .Select(g => new ReportGroup(
                g.MaxBy(r => r.Id)!,
                g.Count(),
                g.Min(r => r.ReceivedAt).UtcDateTime,
                g.Max(r => r.ReceivedAt).UtcDateTime))
            .OrderByDescending(g => g.Latest.Id)];

    /// <summary>The newest release that holds each content hash (its Game.Core, Game.Main or metadata bundle).</summary>
    public static IReadOnlyDictionary<string, long> PackageIndex(IReadOnlyList<Release> releases)
    {
        var index = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var release in releases.OrderBy(r => r.Id))
        {
            index[release.Info.AsmCore] = release.Id;
            index[release.Info.AsmMain] = release.Id;
            index[release.Info.AsmMetas] = release.Id;
        }

        return index;
    }

    /// <summary>A message as HTML: its head as it stands, stack frames beyond the first few folded, package names linked.</summary>
    public static string RenderMessage(string message, IReadOnlyDictionary<string, long>? packages)
    {
        var lines = message.ReplaceLineEndings("\n").Split('\n');
        var frames = lines.Select((line, index) => (line, index)).Where(x => x.line.TrimStart().StartsWith("at ", StringComparison.Ordinal)).Select(x => x.index).ToList();
        if (frames.Count <= FramesShown + 1)
        {
            return Linked(message, packages);
        }

        var cut = frames[FramesShown];
        var shown = string.Join('\n', lines[..cut]);
        var folded = string.Join('\n', lines[cut..]);
        return $"{Linked(shown, packages)}\n<details><summary>{lines.Length - cut} more line(s)</summary>{Linked(folded, packages)}</details>";
    }

    /// <summary>The text HTML-encoded, with each "name_hash" of a published package linked to the release that holds it.</summary>
    public static string Linked(string text, IReadOnlyDictionary<string, long>? packages)
    {
        var page = new StringBuilder(text.Length + 64);
        var at = 0;
        foreach (Match match in PackageReference().Matches(text))
        {
            if (packages is null || !packages.TryGetValue(match.Groups["hash"].Value, out var release))
            {
                continue;
            }

            page.Append(PageText.Encode(text[at..match.Index]));
            page.Append(CultureInfo.InvariantCulture, $"<a href=\"/releases#release-{release}\" title=\"release {release}\">{PageText.Encode(match.Value)}</a>");
            at = match.Index + match.Length;
        }

        page.Append(PageText.Encode(text[at..]));
        return page.ToString();
    }

    public static string Head(string title) => $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <title>{{title}}</title>
        <style>
        body { font: 14px system-ui, sans-serif; margin: 1.5em; }
        table { border-collapse: collapse; width: 100%; }
        th, td { border-bottom: 1px solid #ddd; padding: 4px 8px; text-align: left; vertical-align: top; }
        td.message { white-space: pre-wrap; font-family: ui-monospace, monospace; word-break: break-all; }
        tr:target { background: #ffc; }
        .cut { color: #a40; font-style: italic; }
        .invisible { color: #fff; background: #a40; font-size: 85%; padding: 0 2px; border-radius: 2px; }
        </style>
        </head>
        <body>

        """;

    /// <summary>The releases page: each release with an anchor the report page links to.</summary>
    public static string RenderReleases(IReadOnlyList<Release> releases)
    {
        var page = new StringBuilder(Head("Releases"));
        page.Append("""
            <h1>Releases</h1>
            <p><a href="/reports">Error reports</a></p>
            <table>
            <thead><tr><th>#</th><th>Status</th><th>Build type</th><th>Version</th><th>Published (UTC)</th><th>Server version</th><th>Game.Core</th><th>Game.Main</th><th>Metadata</th></tr></thead>
            <tbody>

            """);
        foreach (var release in releases)
        {
            var status = release.Status switch
            {
                ReleaseStatus.Current => "current",
                ReleaseStatus.RolledBack => "rolled back",
                _ => "superseded",
            };
            page.Append(CultureInfo.InvariantCulture, $"<tr id=\"release-{release.Id}\"><td>{release.Id}</td><td>{status}</td><td>{release.BuildType}</td>");
            page.Append(CultureInfo.InvariantCulture, $"<td>{PageText.Encode(release.AppVersion)}</td><td>{release.PublishedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss}</td>");
            page.Append(CultureInfo.InvariantCulture, $"<td>{PageText.Encode(release.Info.ServerVersion)}</td><td>{release.Info.AsmCore}</td><td>{release.Info.AsmMain}</td><td>{release.Info.AsmMetas}</td></tr>\n");
        }

        page.Append("</tbody>\n</table>\n</body>\n</html>\n");
        return page.ToString();
    }

    [GeneratedRegex("[A-Za-z][A-Za-z0-9.-]*_(?<hash>[0-9a-f]{64})", RegexOptions.CultureInvariant)]
    private static partial Regex PackageReference();
}
