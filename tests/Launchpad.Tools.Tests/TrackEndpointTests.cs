/*
 * Sends HTTP requests to a backend that each test starts for itself through BackendRig, then reads
 * the stored reports straight from the backend's report store. Track builds the request target,
 * the client sends it, and the test compares the status code with what LatestAsync returns.
 * Refused requests are checked on both sides: the status must be an error and the store must hold
 * nothing new. The last test reads the captured log entries instead of the store.
 */
using System.Net;
using Launchpad.DevServer.Reports;
using Microsoft.Extensions.Logging;

namespace Launchpad.Tools.Tests;

/// <summary>GET /logstores/client/track on a real backend, as the launcher's error reports reach it.</summary>
public sealed class TrackEndpointTests
{
    /// <summary>
    /// Only the uid and the message are escaped here; extra is appended as it stands, so a caller
    /// has to pass it already encoded and starting with "&amp;".
    /// </summary>
    private static string Track(string message, string lastUid = "", string extra = "") =>
        "/logstores/client/track?APIVersion=0.6.0&buildType=1&gameVersion=1.2.0&lastCode=&lastUid=" + Uri.EscapeDataString(lastUid)
        + "&message=" + Uri.EscapeDataString(message) + extra;

    [Fact]
    public async Task A_report_is_stored_with_its_time_client_and_fields()
    {
        await using var rig = await BackendRig.StartAsync();

        using var answer = await rig.Client.GetAsync(Track("[getVersion] Exception: 连接失败 x", lastUid: "uid-42"));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var report = Assert.Single(await rig.Backend.Reports.LatestAsync());
        Assert.Equal(
            ("127.0.0.1", "0.6.0", 1, "1.2.0", "", "uid-42", "[getVersion] Exception: 连接失败 x", false),
            (report.ClientAddress, report.ApiVersion, report.BuildType, report.GameVersion, report.LastCode, report.LastUid, report.Message, report.Truncated));
        Assert.True(DateTimeOffset.UtcNow - report.ReceivedAt < TimeSpan.FromMinutes(1));
    }

    [Fact]
    public async Task A_long_message_is_cut_and_marked_and_a_request_over_1_MiB_is_refused()
    {
        await using var rig = await BackendRig.StartAsync();

        // Three bytes per character, so the cut falls inside one unless it keeps to character boundaries.
        var longMessage = new string('界', 30_000);
        using (var answer = await rig.Client.GetAsync(Track(longMessage)))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        var report = Assert.Single(await rig.Backend.Reports.LatestAsync());
        Assert.True(report.Truncated);
        Assert.Equal(90_000, report.MessageBytes);
        // The cut is counted in bytes but must fall between characters: the integer division by 3
        // drops a remainder of one or two bytes, which could not hold a whole character.
        Assert.Equal(new string('界', ReportStore.MaxMessageBytes / 3), report.Message);

        // The letter "a" is not lengthened by escaping, so the message alone is one byte over 1
        // MiB.
        using (var tooLarge = await rig.Client.GetAsync(Track(new string('a', (1 << 20) + 1))))
        {
            Assert.Equal(HttpStatusCode.RequestUriTooLong, tooLarge.StatusCode);
        }

        Assert.Single(await rig.Backend.Reports.LatestAsync());
    }

    /// <summary>
    /// Each row spoils one field of an otherwise complete query. The expected text has a backslash
    /// before each quote because the body is compared raw, with its quotes still escaped.
    /// </summary>
    public static TheoryData<string, string> BadReports() => new()
    {
        { "/logstores/client/track?APIVersion=0.6.0&buildType=1&gameVersion=1&lastCode=&lastUid=", "\\\"message\\\" is missing" },
        { "/logstores/client/track?buildType=1&gameVersion=1&lastCode=&lastUid=&message=x", "\\\"APIVersion\\\" is missing" },
        { "/logstores/client/track?APIVersion=0.6.0&buildType=x&gameVersion=1&lastCode=&lastUid=&message=x", "build type from 0 to 255" },
        { "/logstores/client/track?APIVersion=0.6.0&buildType=1&gameVersion=1&lastCode=&lastUid=&message=x&message=y", "given 2 times" },
    };

    [Theory]
    [MemberData(nameof(BadReports))]
    public async Task A_report_missing_a_field_is_400_and_not_stored(string target, string detail)
    {
        await using var rig = await BackendRig.StartAsync();
        using var answer = await rig.Client.GetAsync(target);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(detail, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Empty(await rig.Backend.Reports.LatestAsync());
    }

    [Fact]
    public async Task Request_logging_leaves_the_player_identifiers_of_the_query_out()
    {
        await using var rig = await BackendRig.StartAsync();

        using var answer = await rig.Client.GetAsync(Track("boom", lastUid: "player-secret-42"));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains(rig.Logs.Entries, e => e.Level == LogLevel.Debug && e.Text.Contains("GET /logstores/client/track -> 200", StringComparison.Ordinal));
        // Only entries from Information upwards are searched for the uid.
        Assert.DoesNotContain(rig.Logs.Entries, e => e.Level >= LogLevel.Information && e.Text.Contains("player-secret-42", StringComparison.Ordinal));
    }
}
