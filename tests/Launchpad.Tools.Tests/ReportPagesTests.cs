/*
 * Checks the pages on which developers read client reports, in both HTML and JSON. Most tests send
 * reports through the public tracking address and fetch the pages from the same backend, so they
 * cover storing, filtering and rendering together. Report text comes from clients, so the HTML
 * page has to encode markup and make invisible characters visible. Access follows one of two
 * rules: with an admin token configured everyone has to present it, without one only direct
 * loopback clients are answered. The last test covers how equal reports are grouped and linked to
 * the release they name.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Launchpad.DevServer.Reports;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Launchpad.Tools.Tests;

/// <summary>GET /reports and /reports.json: the latest reports, filtered, encoded, and only for those allowed to see them.</summary>
public sealed class ReportPagesTests
{
    /// <summary>
    /// Sends one report and insists on 200, so a test cannot go on with a report that was refused.
    /// The message and uid are escaped, which lets tests send quotes, markup and control characters
    /// unchanged.
    /// </summary>
    private static async Task ReportAsync(BackendRig rig, int buildType, string message, string lastUid = "uid")
    {
        using var answer = await rig.Client.GetAsync(
            $"/logstores/client/track?APIVersion=0.6.0&buildType={buildType}&gameVersion=1.2.0&lastCode=code&lastUid={Uri.EscapeDataString(lastUid)}&message={Uri.EscapeDataString(message)}");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Fact]
    public async Task The_pages_list_reports_newest_first_filtered_by_build_type_and_text()
    {
        await using var rig = await BackendRig.StartAsync();
        await ReportAsync(rig, 1, "first failure");
        await ReportAsync(rig, 2, "second failure");
        // The percent sign and the underscore are wildcards in an SQL LIKE pattern. This message
        // contains both so that the searches below can tell a literal match from a wildcard one.
        await ReportAsync(rig, 1, "third: 100% broken_thing");

        using var all = JsonDocument.Parse(await rig.Client.GetStringAsync("/reports.json"));
        Assert.Equal(["third: 100% broken_thing", "second failure", "first failure"], all.RootElement.EnumerateArray().Select(r => r.GetProperty("message").GetString()));

        async Task<string[]> Messages(string query)
        {
            using var json = JsonDocument.Parse(await rig.Client.GetStringAsync("/reports.json" + query));
            return [.. json.RootElement.EnumerateArray().Select(r => r.GetProperty("message").GetString() ?? "")];
        }

        Assert.Equal(["third: 100% broken_thing", "first failure"], await Messages("?buildType=1"));
        // Upper case finds lower case text, so the search ignores case.
        Assert.Equal(["second failure", "first failure"], await Messages("?q=FAILURE"));
        // The percent sign has to match itself: the text occurs literally in "100% broken_thing".
        Assert.Equal(["third: 100% broken_thing"], await Messages("?q=" + Uri.EscapeDataString("0% b")));
        // As a wildcard the underscore would stand for the "f" of "failure" and find two reports;
        // taken literally it finds none.
        Assert.Empty(await Messages("?q=" + Uri.EscapeDataString("_ailure")));
        Assert.Equal(["first failure"], await Messages("?buildType=1&q=first&limit=5"));
        // The limit keeps the newest report, so it is applied after the sorting.
        Assert.Equal(["third: 100% broken_thing"], await Messages("?limit=1"));

        var page = await rig.Client.GetAsync("/reports?buildType=2");
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        // Reports may hold user data, and no-store keeps browsers and proxies from saving the
        // page.
        Assert.Equal("no-store", page.Headers.CacheControl?.ToString());
        var html = await page.Content.ReadAsStringAsync();
        Assert.Contains("second failure", html, StringComparison.Ordinal);
        Assert.DoesNotContain("first failure", html, StringComparison.Ordinal);

        // One value that is no number and three just outside the bounds: a limit of 0 or 1001 and
        // a search text of 201 characters. Each is refused with 400 rather than adjusted silently.
        foreach (var bad in new[] { "?buildType=x", "?limit=0", "?limit=1001", "?q=" + new string('q', 201) })
        {
            using var answer = await rig.Client.GetAsync("/reports.json" + bad);
            // The query is passed as the assertion's message, so a failure tells which of the four
            // was accepted.
            Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, bad);
        }
    }

    [Fact]
    public async Task Report_fields_are_html_encoded_in_the_page_and_in_the_filter()
    {
        await using var rig = await BackendRig.StartAsync();
        // The uid starts with a quote and a closing bracket, which would end an attribute and open
        // a new element if it were written out unencoded.
        await ReportAsync(rig, 1, "<script>alert('x')</script>", lastUid: "\"><img src=x onerror=alert(1)>");

        // The search text is user input too and is shown again in the filter, so it gets the same
        // attempt to break out of its attribute.
        var html = await rig.Client.GetStringAsync("/reports?q=" + Uri.EscapeDataString("\"><script>"));
        var unfiltered = await rig.Client.GetStringAsync("/reports");

        Assert.DoesNotContain("<script>", html + unfiltered, StringComparison.Ordinal);
        Assert.DoesNotContain("<img", html + unfiltered, StringComparison.Ordinal);
        // Finding the encoded form proves that the message is shown as text. Without this check a
        // page that dropped the report would pass as well.
        Assert.Contains("&lt;script&gt;", unfiltered, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value only names the case in a failure message; the second is sent and the third
    /// is the text the page must show. Characters like these can reorder or hide text, so each is
    /// replaced by its code point in brackets.
    /// </summary>
    [Theory]
    [InlineData("right-to-left override", "exe.\u202Etxt", "exe.[U+202E]txt")]
    [InlineData("isolate and pop", "a\u2067b\u2069c", "a[U+2067]b[U+2069]c")]
    [InlineData("zero-width space and joiner", "pay\u200Bpal\u200D", "pay[U+200B]pal[U+200D]")]
    [InlineData("byte order mark and line separator", "\uFEFFx\u2028y", "[U+FEFF]x[U+2028]y")]
    [InlineData("a control character", "bell\u0007", "bell[U+0007]")]
    public async Task Invisible_and_direction_changing_characters_of_a_report_are_shown_as_code_points(string @case, string message, string shown)
    {
        await using var rig = await BackendRig.StartAsync();
        await ReportAsync(rig, 1, message);

        // The page wraps each code point in a span. Removing the span but keeping its content
        // joins the text again, so it can be compared in one piece.
        var page = System.Text.RegularExpressions.Regex.Replace(await rig.Client.GetStringAsync("/reports"), "<span class=\"invisible\"[^>]*>([^<]*)</span>", "$1");
        Assert.True(page.Contains(shown, StringComparison.Ordinal), @case);
        // Letters, digits and dots are left out because the page contains them anyway. What
        // remains are the special characters, and none of them may appear raw.
        Assert.DoesNotContain(message.Where(c => c is not ('x' or 'y' or 'a' or 'b' or 'c') && !char.IsAsciiLetterOrDigit(c) && c != '.'), c => page.Contains(c, StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_an_admin_token_every_client_must_present_it()
    {
        await using var rig = await BackendRig.StartAsync(adminToken: "s3cret-token");
        await ReportAsync(rig, 1, "failure");

        using var none = await rig.Client.GetAsync("/reports");
        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        // The Basic challenge makes a browser ask for a name and password, so the page can be
        // opened without a tool that sets headers.
        Assert.Contains("Basic", none.Headers.WwwAuthenticate.ToString(), StringComparison.Ordinal);

        // The token is accepted as a bearer value or as the password of Basic credentials. A
        // shortened password is refused, and text that is not base64 has to end in 401 rather than
        // a server error.
        foreach (var (scheme, value, expected) in new[]
        {
            ("Bearer", "wrong", HttpStatusCode.Unauthorized),
            ("Bearer", "s3cret-token", HttpStatusCode.OK),
            ("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("dev:s3cret-token")), HttpStatusCode.OK),
            ("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("dev:s3cret")), HttpStatusCode.Unauthorized),
            ("Basic", "not base64!", HttpStatusCode.Unauthorized),
        })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/reports.json");
            request.Headers.Authorization = new AuthenticationHeaderValue(scheme, value);
            using var answer = await rig.Client.SendAsync(request);
            Assert.True(answer.StatusCode == expected, $"{scheme} {value}: {answer.StatusCode}");
        }

        // Checked after accepted and refused requests alike: neither kind may write the token to
        // the log.
        Assert.DoesNotContain(rig.Logs.Entries, e => e.Text.Contains("s3cret-token", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_request_forwarded_by_an_untrusted_proxy_is_not_taken_for_loopback()
    {
        // The test client connects over loopback and no token is set, so without the added header
        // this request would be answered. The header says that it was passed on for someone else,
        // which is enough to refuse it with 403.
        await using var rig = await BackendRig.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/reports.json");
        request.Headers.Add("X-Forwarded-For", "203.0.113.7");

        using var answer = await rig.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
    }

    /// <summary>
    /// A null authorization means that no token is configured. Any other value means that one is,
    /// and an empty string stands for a request that does not present it. A result of 0 means that
    /// the request is let through. Private network clients count as remote, a missing client
    /// address is refused, and loopback gives no exemption once a token is configured.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData("::1", null, 0)]
    [InlineData("::ffff:127.0.0.1", null, 0)]
    [InlineData("203.0.113.7", null, StatusCodes.Status403Forbidden)]
    [InlineData("192.168.1.20", null, StatusCodes.Status403Forbidden)]
    [InlineData(null, null, StatusCodes.Status403Forbidden)]
    [InlineData("203.0.113.7", "Bearer token", 0)]
    [InlineData("127.0.0.1", "", StatusCodes.Status401Unauthorized)]
    public void Without_a_token_only_loopback_clients_are_answered(string? client, string? authorization, int refusedWith)
    {
        // The token is configured only when the row has an authorization value, even an empty one.
        var access = new ReportAccess(authorization is null ? null : "token");
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = client is null ? null : IPAddress.Parse(client);
        if (!string.IsNullOrEmpty(authorization))
        {
            context.Request.Headers.Authorization = authorization;
        }

        var refusal = access.Check(context);

        if (refusedWith == 0)
        {
            // Check returns null to let a request pass; otherwise it returns the result to send
            // instead.
            Assert.Null(refusal);
        }
        else
        {
            Assert.Equal(refusedWith, Assert.IsType<ProblemHttpResult>(refusal).StatusCode);
        }
    }

    [Fact]
    public async Task Identical_reports_are_one_row_long_traces_fold_and_package_names_link_to_their_release()
    {
        await using var rig = await BackendRig.StartAsync();
        var release = rig.Publish().Release;
        // The first line names a package file by its real hash, which the page can trace back to
        // the release; twelve frames follow so that the trace is long enough to fold.
        var trace = $"[LoadAssemblyAsync] Exception: System.BadImageFormatException: asm_Game.Main_{release.Info.AsmMain}.bytes\n"
            + string.Join('\n', Enumerable.Range(1, 12).Select(i => $"   at Game.Launcher.GameLauncher.Step{i}()"));
        await ReportAsync(rig, 1, trace);
        await ReportAsync(rig, 1, "other failure");
        await ReportAsync(rig, 1, trace);
        await ReportAsync(rig, 1, trace);
        // The same trace from another build type forms a group of its own, so it does not add to
        // the count of the first.
        await ReportAsync(rig, 2, trace);

        var html = await rig.Client.GetStringAsync("/reports");

        // Reports 1, 3 and 4 form one group, report 2 the second and report 5 the third.
        Assert.Contains("5 report(s) in 3 group(s)", html, StringComparison.Ordinal);
        // The piece before the first row is the page's head and is dropped, so each remaining
        // piece starts with the row's report id.
        var rows = html.Split("<tr id=\"report-", StringSplitOptions.None)[1..];
        Assert.Equal(3, rows.Length);
        // A row carries the id of the newest report in its group, and rows are sorted by it: 5,
        // then 4 with a count of 3, then 2.
        Assert.StartsWith("5\"><td>1</td>", rows[0], StringComparison.Ordinal);
        Assert.StartsWith("4\"><td>3</td>", rows[1], StringComparison.Ordinal);
        Assert.StartsWith("2\"><td>1</td>", rows[2], StringComparison.Ordinal);
        Assert.Matches(@"^4""><td>3</td><td>(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d)</td><td>\d{4}-", rows[1]);

        // Three frames stand, the other nine fold away.
        Assert.Contains("Step3()\n<details><summary>9 more line(s)</summary>   at Game.Launcher.GameLauncher.Step4()", rows[1], StringComparison.Ordinal);
        // A message of one line has nothing to fold.
        Assert.DoesNotContain("<details>", rows[2], StringComparison.Ordinal);
        Assert.Contains(
            $"<a href=\"/releases#release-{release.Id}\" title=\"release {release.Id}\">Game.Main_{release.Info.AsmMain}</a>",
            rows[1],
            StringComparison.Ordinal);

        var releases = await rig.Client.GetStringAsync("/releases");
        // The row's id is the anchor the link above points to, so the link leads to an existing
        // place on the releases page.
        Assert.Contains($"<tr id=\"release-{release.Id}\"><td>{release.Id}</td><td>current</td>", releases, StringComparison.Ordinal);
        Assert.Contains(release.Info.AsmMain, releases, StringComparison.Ordinal);
    }
}
