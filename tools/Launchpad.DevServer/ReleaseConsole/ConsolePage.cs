/*
 * Builds the console's two HTML documents as strings: SignIn for a visitor without a session and
 * Render for a signed-in key. Both open with Head, show a message if there is one, and close the
 * body themselves. Render groups the releases into slots, and AppendSlot writes a table for each,
 * with Buttons supplying the forms of a row. Form addresses and field names must match what
 * ConsoleApi maps and reads. Free text such as key names, notes and messages goes through
 * PageText.Encode on its way in, and new text of that kind must too.
 */
using System.Globalization;
using System.Text;
using Launchpad.DevServer.Api;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Rollouts;
using Microsoft.AspNetCore.Antiforgery;

namespace Launchpad.DevServer.ReleaseConsole;

/// <summary>The console's HTML: the sign-in form, and per slot its releases with their rollout, figures, plot and buttons, then the audit log.</summary>
internal static class ConsolePage
{
    /// <summary>
    /// In characters, before encoding: a message of 300 is shown, one of 301 is left out rather
    /// than cut.
    /// </summary>
    private const int MaxMessage = 300;

    /// <summary>
    /// Kept inside the page because the content security policy admits inline styles but no
    /// stylesheet files. The tr:target rule marks the row named by the "#release-" fragment that
    /// ConsoleApi adds after a change.
    /// </summary>
    private const string Style = """
        <style>
        body { font: 14px system-ui, sans-serif; margin: 1.5em; max-width: 1200px; }
        table { border-collapse: collapse; width: 100%; table-layout: fixed; }
        th, td { border-bottom: 1px solid #ddd; padding: 4px 6px; text-align: left; vertical-align: top; overflow-wrap: anywhere; }
        th.n, td.n { text-align: right; width: 5em; }
        code { font-family: ui-monospace, monospace; white-space: nowrap; }
        tr:target { background: #ffc; }
        .halted { color: #a00; font-weight: bold; }
        .rolling { color: #a60; font-weight: bold; }
        .current { color: #070; font-weight: bold; }
        .done { background: #efe; padding: 6px; } .error { background: #fee; padding: 6px; }
        form.inline { display: inline-block; margin: 0 4px 4px 0; }
        input[type=number] { width: 5em; }
        .invisible { color: #fff; background: #a40; font-size: 85%; padding: 0 2px; border-radius: 2px; }
        img.plot { max-width: 100%; }
        </style>
        """;

    /// <summary>
    /// Signing in is a checked form as well, so it carries an antiforgery token though there is no
    /// session yet. The input's name, "key", is what the sign-in handler reads.
    /// </summary>
    public static string SignIn(AntiforgeryTokenSet tokens, string? error)
    {
        var page = new StringBuilder(Head("Release console: sign in"));
        page.Append("<h1>Release console</h1>\n");
        AppendMessage(page, null, error);
        page.Append(CultureInfo.InvariantCulture, $"""
            <form method="post" action="{ConsoleApi.Path}/sign-in">
            {Token(tokens)}
            <label>Access key <input name="key" type="password" autocomplete="off" required></label>
            <button type="submit" id="sign-in">Sign in</button>
            </form>
            <p>An access key comes from <code>launchpad-pack keys create NAME</code>.</p>
            </body>
            </html>

            """);
        return page.ToString();
    }

    public static string Render(string key, IReadOnlyList<ReleaseOverview> releases, IReadOnlyList<AuditEntry> audit, AntiforgeryTokenSet tokens, string? done, string? error)
    {
        var page = new StringBuilder(Head("Release console"));
        page.Append(CultureInfo.InvariantCulture, $"""
            <h1>Release console</h1>
            <form class="inline" method="post" action="{ConsoleApi.Path}/sign-out">{Token(tokens)}Signed in as <b>{PageText.Encode(key)}</b> <button type="submit">Sign out</button></form>
            <a href="/reports">Error reports</a>

            """);
        AppendMessage(page, done, error);
        if (releases.Count == 0)
        {
            page.Append("<p>No releases yet: <code>launchpad-pack publish</code> registers one.</p>\n");
        }

        // Slots are sorted by build type, then by version as plain text, so "1.10" comes before
        // "1.9". GroupBy keeps the order within a slot, so rows appear as the caller listed them.
        foreach (var slot in releases.GroupBy(r => (r.Release.BuildType, r.Release.AppVersion)).OrderBy(g => g.Key.BuildType).ThenBy(g => g.Key.AppVersion, StringComparer.Ordinal))
        {
            AppendSlot(page, slot.Key.BuildType, slot.Key.AppVersion, [.. slot], tokens);
        }

        page.Append("""
            <h2>Audit log</h2>
            <table id="audit">
            <thead><tr><th>When (UTC)</th><th>Key</th><th>Change</th><th class="n">Release</th><th>Detail</th></tr></thead>
            <tbody>

            """);
        foreach (var entry in audit)
        {
            // The invariant culture keeps the colons in the time, which a custom format otherwise
            // replaces with the culture's own separator.
            page.Append(CultureInfo.InvariantCulture, $"<tr><td>{entry.At.UtcDateTime:yyyy-MM-dd HH:mm:ss}</td><td>{PageText.Encode(entry.KeyName)}</td><td>{PageText.Encode(entry.Action)}</td><td class=\"n\">{entry.ReleaseId}</td><td>{PageText.Encode(entry.Detail)}</td></tr>\n");
        }

        page.Append("</tbody>\n</table>\n</body>\n</html>\n");
        return page.ToString();
    }

    private static void AppendSlot(StringBuilder page, int buildType, string appVersion, IReadOnlyList<ReleaseOverview> releases, AntiforgeryTokenSet tokens)
    {
        page.Append(CultureInfo.InvariantCulture, $"""
            <h2>Build type {buildType}, version {PageText.Encode(appVersion)}</h2>
            <table>
            <thead><tr><th style="width:3em">#</th><th style="width:9em">Status</th><th class="n">Share</th><th class="n">Got</th><th class="n">Started</th><th class="n">Failed</th><th style="width:10em">Published (UTC)</th><th>Notes</th><th style="width:10em">Packages</th><th style="width:22em">Change</th></tr></thead>
            <tbody>

            """);
        foreach (var overview in releases)
        {
            var release = overview.Release;
            var rollout = overview.Rollout;
            var figures = overview.Figures;
            // These words must match the overview's status texts exactly; any other status is
            // still shown, only without a colour.
            var css = overview.Status switch { "halted" => "halted", "rolling out" => "rolling", "current" => "current", _ => "" };
            // Two things must hold or the page fails: both assembly texts have at least 12
            // characters, since a shorter one makes the slice throw, and a halted rollout has its
            // HaltedAt set. The full texts stay readable in the tooltips.
            page.Append(CultureInfo.InvariantCulture, $"""
                <tr id="release-{release.Id}"><td>{release.Id}</td><td class="{css} status">{overview.Status}</td><td class="n share">{RolloutBucket.FormatShare(rollout.Share)}</td>
                <td class="n">{figures.Got}</td><td class="n">{figures.Started}</td><td class="n">{figures.Failed}</td><td>{release.PublishedAt.UtcDateTime:yyyy-MM-dd HH:mm}</td>
                <td>{PageText.Encode(rollout.Notes)}{(rollout.IsHalted ? $"<div class=\"halted reason\">halted {rollout.HaltedAt!.Value.UtcDateTime:yyyy-MM-dd HH:mm}: {PageText.Encode(rollout.HaltReason)}</div>" : "")}</td>
                <td><code title="{release.Info.AsmCore}">core {release.Info.AsmCore[..12]}</code><br><code title="{release.Info.AsmMain}">main {release.Info.AsmMain[..12]}</code></td>
                <td>{Buttons(overview, tokens)}</td></tr>

                """);
        }

        page.Append("</tbody>\n</table>\n");
        // Only the slot's current release gets a plot, and a slot without one shows none. The
        // browser fetches the image in a request of its own, which needs the session cookie too.
        if (releases.FirstOrDefault(r => r.Release.Status == ReleaseStatus.Current) is { } head)
        {
            page.Append(CultureInfo.InvariantCulture, $"<p><img class=\"plot\" src=\"{ConsoleApi.Path}/releases/{head.Release.Id}/plot.svg\" alt=\"installs that got, started and failed release {head.Release.Id} over time\" width=\"{ReleasePlot.Width}\" height=\"{ReleasePlot.Height}\"></p>\n");
        }
    }

    private static string Buttons(ReleaseOverview overview, AntiforgeryTokenSet tokens)
    {
        var id = overview.Release.Id;
        // The action is the last part of the address, where Change picks it up, so it must be one
        // of the names Change knows. Fields and label go in unencoded and must already be valid
        // HTML.
        string Form(string action, string fields, string label) =>
            $"<form class=\"inline\" method=\"post\" action=\"{ConsoleApi.Path}/releases/{id}/{action}\">{Token(tokens)}{fields}<button type=\"submit\" name=\"{action}\">{label}</button></form>";

        // A release that is not current can only be activated; rollout, halt and rollback are
        // offered on the current one.
        if (overview.Release.Status != ReleaseStatus.Current)
        {
            return Form("activate", "", "Activate");
        }

        // The share is held in hundredths of a percent: 1050 shows as "10.5", 25 as "0.25" and
        // 10000 as "100". A number input accepts only a point as decimal mark, hence the invariant
        // culture. The input's step of 0.01 is one unit of the share.
        var percent = (overview.Rollout.Share / 100m).ToString("0.##", CultureInfo.InvariantCulture);
        var buttons = new StringBuilder();
        buttons.Append(Form("rollout", $"<input name=\"percent\" type=\"number\" min=\"0.01\" max=\"100\" step=\"0.01\" value=\"{percent}\" aria-label=\"percent of installs\"> % ", "Set rollout"));
        // Halt and resume exclude each other, so a row offers whichever fits its state.
        buttons.Append(overview.Rollout.IsHalted ? Form("resume", "", "Resume") : Form("halt", "<input name=\"reason\" placeholder=\"why\" aria-label=\"reason\"> ", "Halt"));
        buttons.Append(Form("rollback", "", "Roll back"));
        return buttons.ToString();
    }

    /// <summary>
    /// The texts come from the address's query, so they can be anything: they are encoded, and
    /// empty or overlong ones are skipped.
    /// </summary>
    private static void AppendMessage(StringBuilder page, string? done, string? error)
    {
        if (done is { Length: > 0 and <= MaxMessage })
        {
            page.Append(CultureInfo.InvariantCulture, $"<p class=\"done\" role=\"status\">{PageText.Encode(done)}</p>\n");
        }

        if (error is { Length: > 0 and <= MaxMessage })
        {
            page.Append(CultureInfo.InvariantCulture, $"<p class=\"error\" role=\"alert\">{PageText.Encode(error)}</p>\n");
        }
    }

    /// <summary>
    /// The field's name comes from the token set, so it follows the antiforgery options without a
    /// change here.
    /// </summary>
    private static string Token(AntiforgeryTokenSet tokens) =>
        $"<input type=\"hidden\" name=\"{PageText.Encode(tokens.FormFieldName)}\" value=\"{PageText.Encode(tokens.RequestToken)}\">";

    /// <summary>
    /// Leaves the body open for the caller to fill and close. The title is not encoded, so pass
    /// only fixed text.
    /// </summary>
    private static string Head(string title) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <title>{title}</title>
        {Style}
        </head>
        <body>

        """;
}
