/*
 * Serves stored error reports as an HTML page and as JSON, plus a page of releases that report
 * messages link to. Requests to these routes first pass a group filter that sets common headers
 * and asks the access check, so the handlers hold no access logic of their own. The two report
 * handlers turn the query string into one checked filter, fetch the newest matching reports and
 * answer 400 when a field is bad. The HTML path then groups identical reports and renders them as
 * table rows, while the JSON path returns them ungrouped.
 */
using System.Globalization;
using System.Text;
using Launchpad.DevServer.Reports;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;

namespace Launchpad.DevServer.Api;

/// <summary>The report pages: the latest error reports as HTML and as JSON, for loopback clients or holders of the admin token.</summary>
internal static class ReportsApi
{
    public const int DefaultLimit = 100;

    public static IEndpointRouteBuilder MapReportsApi(this IEndpointRouteBuilder routes, ReportAccess access)
    {
        // The empty prefix leaves the paths as written; the group exists so that the filter covers
        // these routes and no others on the builder.
        var group = routes.MapGroup("");
        group.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            // Set before the access check, so that a refusal carries both headers too.
            context.Response.Headers.CacheControl = "no-store";
            context.Response.Headers.XContentTypeOptions = "nosniff";
            // A non-null result from the check is the refusal and ends the request here; null lets
            // the handler run.
            return access.Check(context) ?? await next(invocation);
        });
        group.MapGet("/reports", ReportsPage);
        group.MapGet("/reports.json", ReportsJson);
        group.MapGet("/releases", ReleasesPage);
        return routes;
    }

    public static async Task<IResult> ReportsJson(HttpRequest request, ReportStore reports, CancellationToken cancellationToken)
    {
        if (!TryReadFilter(request, out var filter, out var error))
        {
            return Problems.BadRequest(error);
        }

        return TypedResults.Ok(await reports.LatestAsync(filter.BuildType, filter.Text, filter.Limit, cancellationToken));
    }

    public static async Task<IResult> ReportsPage(HttpRequest request, HttpResponse response, ReportStore reports, ReleaseStore releases, CancellationToken cancellationToken)
    {
        if (!TryReadFilter(request, out var filter, out var error))
        {
            return Problems.BadRequest(error);
        }

        SetPageHeaders(response);
        var list = await reports.LatestAsync(filter.BuildType, filter.Text, filter.Limit, cancellationToken);
        var counts = reports.Counts();
        var tally = new Tally(counts.Stored, counts.Dropped, reports.DroppedHere);
        return TypedResults.Content(RenderPage(filter, list, tally, ReportPage.PackageIndex(releases.List())), "text/html; charset=utf-8");
    }

    public static IResult ReleasesPage(HttpResponse response, ReleaseStore releases)
    {
        SetPageHeaders(response);
        return TypedResults.Content(ReportPage.RenderReleases(releases.List()), "text/html; charset=utf-8");
    }

    private static void SetPageHeaders(HttpResponse response)
    {
        // Nothing loads by default, scripts included. Inline style is allowed because the page
        // head carries its own style element, and form-action is named because default-src does
        // not cover it.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        response.Headers["Referrer-Policy"] = "no-referrer";
    }

    /// <summary>What the page says about storage: reports kept, and reports lost before storage by all instances and by this one.</summary>
    internal readonly record struct Tally(long Stored, long Dropped, long DroppedHere);

    /// <summary>
    /// A null build type or text means the query gave none; the limit is from 1 to
    /// ReportStore.MaxListed when the query set it, otherwise the default.
    /// </summary>
    internal readonly record struct Filter(int? BuildType, string? Text, int Limit);

    internal static bool TryReadFilter(HttpRequest request, out Filter filter, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        filter = new Filter(null, null, DefaultLimit);
        error = null;
        var query = request.Query;

        int? buildType = null;
        // Submitting the page's form with the box left blank sends an empty buildType, which must
        // count as no filter and not as an error.
        if (!string.IsNullOrEmpty(query["buildType"]))
        {
            if (!FormFields.TryGetBuildType(key => query[key], "buildType", out var value, out error))
            {
                return false;
            }

            buildType = value;
        }

        // Only the first "q" counts. A repeated "limit" is instead joined with a comma, as in
        // "5,6", and fails to parse below.
        var text = query["q"].Count > 0 ? query["q"][0] : null;
        if (text?.Length > 200)
        {
            error = "The search text \"q\" may have at most 200 characters.";
            return false;
        }

        var limit = DefaultLimit;
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" are refused. When the field
        // is empty the parse is skipped and the default stays.
        if (!string.IsNullOrEmpty(query["limit"])
            && (!int.TryParse(query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > ReportStore.MaxListed))
        {
            error = $"The field \"limit\" must be a number from 1 to {ReportStore.MaxListed}.";
            return false;
        }

        filter = new Filter(buildType, string.IsNullOrEmpty(text) ? null : text, limit);
        return true;
    }

    internal static string RenderPage(Filter filter, IReadOnlyList<Report> reports, Tally tally, IReadOnlyDictionary<string, long>? packages = null)
    {
        var groups = ReportPage.Group(reports);
        // Only a starting capacity, to spare regrowth: two messages of 1000 characters give 4096 +
        // 2 * 1256 = 6608. Encoding may take the page beyond it.
        var page = new StringBuilder(4096 + reports.Sum(r => r.Message.Length + 256));
        page.Append(ReportPage.Head("Error reports"));
        page.Append("""
            <h1>Error reports</h1>
            <form method="get" action="/reports">
            """);
        page.Append(CultureInfo.InvariantCulture, $"""
            <label>Build type <input name="buildType" type="number" min="0" max="255" value="{PageText.Encode(filter.BuildType?.ToString(CultureInfo.InvariantCulture) ?? "")}"></label>
            <label>Text <input name="q" type="search" value="{PageText.Encode(filter.Text ?? "")}"></label>
            <button type="submit">Filter</button>
            </form>
            <p>{reports.Count} report(s) in {groups.Count} group(s) of identical reports, latest first, of {tally.Stored} stored. <a href="/releases">Releases</a></p>
            <p class="dropped">Dropped before storage (queue full or write failed): {tally.Dropped} in all, {tally.DroppedHere} by this instance since it started.</p>
            <table>
            <thead><tr><th>Count</th><th>First (UTC)</th><th>Last (UTC)</th><th>Client</th><th>Build type</th><th>Game version</th><th>Last code</th><th>Last uid</th><th>Message</th></tr></thead>
            <tbody>

            """);
        // Counts and first and last times cover only the reports fetched under the limit, not
        // everything stored. The row's anchor is the newest report's id, so older members of a
        // group have none.
        foreach (var group in groups)
        {
            var report = group.Latest;
            page.Append(CultureInfo.InvariantCulture, $"<tr id=\"report-{report.Id}\"><td>{group.Count}</td>");
            page.Append(CultureInfo.InvariantCulture, $"<td>{group.First:yyyy-MM-dd HH:mm:ss}</td><td>{group.Last:yyyy-MM-dd HH:mm:ss}</td>");
            page.Append(CultureInfo.InvariantCulture, $"<td>{PageText.Encode(report.ClientAddress)}</td><td>{report.BuildType}</td>");
            page.Append(CultureInfo.InvariantCulture, $"<td>{PageText.Encode(report.GameVersion)}</td><td>{PageText.Encode(report.LastCode)}</td>");
            page.Append(CultureInfo.InvariantCulture, $"<td>{PageText.Encode(report.LastUid)}</td><td class=\"message\">");
            // Already encoded HTML with links and folding; encoding it again would show the tags
            // as text.
            page.Append(ReportPage.RenderMessage(report.Message, packages));
            if (report.Truncated)
            {
                page.Append(CultureInfo.InvariantCulture, $"<span class=\"cut\"> [cut to fit; the message had {report.MessageBytes} bytes]</span>");
            }

            page.Append("</td></tr>\n");
        }

        page.Append("</tbody>\n</table>\n</body>\n</html>\n");
        return page.ToString();
    }
}
