/*
 * Publishes a stable release and a second one at 10 percent to a real backend, then asks for the
 * version as many different installs. The install id decides the side on which an install falls,
 * so its answer stays the same between queries and changes only when the share or the state of the
 * release does. The first test widens the share step by step; the second lets starts fail until
 * the release is halted, then resumes it. Start results are counted in the background, so the
 * counter has to be flushed before a test looks at their effect.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Launchpad.Contract;
using Launchpad.DevServer.Rollouts;

namespace Launchpad.Tools.Tests;

/// <summary>Staged rollouts on a real backend: installs bucketed by their id, the share widened, a failing release halted by itself.</summary>
public sealed class RolloutTests
{
    /// <summary>
    /// Large enough for the measured share to lie close to the configured one, so the ranges below
    /// can be narrow.
    /// </summary>
    private const int Installs = 2000;

    /// <summary>
    /// The ids are computed, not random, so each run puts the same installs on the same side. The
    /// running number makes them distinct and the second part varies their ending: index 1 gives
    /// "install-00001-1eef".
    /// </summary>
    private static readonly string[] s_ids = [.. Enumerable.Range(0, Installs).Select(i => $"install-{i:D5}-{i * 7919 % 104729:x}")];

    [Fact]
    public async Task A_release_at_10_percent_reaches_about_a_tenth_of_installs_and_each_keeps_its_answer_as_the_share_grows()
    {
        await using var rig = await BackendRig.StartAsync();
        var stable = rig.Publish().Release;
        // The share is given in hundredths of a percent, so 1000 means 10 percent.
        var staged = rig.Publish(main: Samples.MainLogging("staged"), folder: "staged", rollout: 1000).Release;

        var at10 = await AnswersAsync(rig, s_ids);
        var got10 = at10.Count(a => a.Value == staged.Id);
        // About 200 of 2000 are expected. The allowed 60 either way is more than four standard
        // deviations of a random split, so only a skewed assignment would fall outside.
        Assert.InRange(got10, Installs * 0.1 - 60, Installs * 0.1 + 60);
        Assert.All(at10.Values, id => Assert.True(id == staged.Id || id == stable.Id));
        // Asking again must give the same map, since an install that switched back and forth would
        // load different code at each start.
        Assert.Equal(at10, await AnswersAsync(rig, s_ids));

        // A query without an install id, as a peer of the original form sends it, gets the release that reached everyone.
        Assert.Equal(stable.Id, (await AskAsync(rig, null)).Release);

        var widened = Cli.Ok("rollout", staged.Id.ToString(CultureInfo.InvariantCulture), "50", "--data", rig.Backend.Folder.Path);
        Assert.Contains($"release {staged.Id}: rolling out, 50 % of installs", widened.Output, StringComparison.Ordinal);
        var at50 = await AnswersAsync(rig, s_ids);
        Assert.InRange(at50.Count(a => a.Value == staged.Id), Installs * 0.5 - 100, Installs * 0.5 + 100);
        // Widening only adds installs: whoever got the staged release at 10 percent still has it
        // at 50.
        Assert.All(at10.Where(a => a.Value == staged.Id), a => Assert.Equal(staged.Id, at50[a.Key]));

        Cli.Ok("rollout", staged.Id.ToString(CultureInfo.InvariantCulture), "100", "--data", rig.Backend.Folder.Path);
        Assert.All((await AnswersAsync(rig, s_ids)).Values, id => Assert.Equal(staged.Id, id));

        // The cache holds one entry per slot with both sides: 10,000 queries of distinct installs cost a few lookups per change
        // (each of the 50 queries in flight when a change drops the cache may ask once).
        Assert.True(rig.Backend.VersionCache.Misses < 4 * 50, $"{rig.Backend.VersionCache.Misses} lookups went to the database");

        // The figures count each install once, however often it asked.
        await rig.Backend.Counter.FlushAsync(TimeSpan.FromSeconds(30));
        var listed = Cli.Ok("releases", "--data", rig.Backend.Folder.Path).Output;
        // The row shows 2000 installs although each asked several times, and no starts or
        // failures, as none were reported. The trailing whitespace in the pattern allows for a
        // carriage return before the line break.
        Assert.Matches($@"(?m)^ +{staged.Id}  current +1  1\.2\.0 .* 100 % +{Installs} +0 +0\s*$", listed);
    }

    [Fact]
    public async Task A_release_whose_starts_fail_is_halted_past_the_threshold_and_its_installs_get_the_release_before_it()
    {
        // Halting needs 20 installs that tried the release and a failure share past one half. The
        // per-client limit is set to 0 because all reports in this test come from one client, and
        // a limit could refuse some of them.
        await using var rig = await BackendRig.StartAsync(configure: options => options with
        {
            Rollout = new RolloutOptions { MinInstalls = 20, FailureShare = 0.5 },
            Reports = options.Reports with { PerClientPerMinute = 0 },
        });
        var stable = rig.Publish().Release;
        var failing = rig.Publish(main: Samples.MainLogging("failing"), folder: "failing", rollout: 1000).Release;

        // At 10 percent about 40 of these 400 installs get the release, and the test needs at
        // least 20 of them to report.
        var answers = await AnswersAsync(rig, s_ids[..400]);
        var reached = answers.Where(a => a.Value == failing.Id).Select(a => a.Key).ToArray();
        Assert.True(reached.Length > 25, $"{reached.Length} installs got the release");

        // Below the minimum of installs that tried it nothing happens, however bad the share.
        foreach (var id in reached[..19])
        {
            // Nineteen different installs fail, one short of the minimum. Installs are what
            // counts, so the ids have to differ.
            await ReportAsync(rig, id, ErrorReport.StartFailedEvent, failing.Id);
        }

        // Without the flush the next query could run before the failures were counted, and would
        // pass even if the minimum were ignored.
        await rig.Backend.Counter.FlushAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(failing.Id, (await AskAsync(rig, reached[0])).Release);

        // One start that worked makes 20 installs that tried it, 95 % of them failing: it halts.
        await ReportAsync(rig, reached[19], ErrorReport.StartedEvent, failing.Id);

        // The twentieth install completes the minimum, and 19 of 20 is 0.95, past the threshold of
        // 0.5. A successful start can thus be the report that triggers the halt.
        await rig.Backend.Counter.FlushAsync(TimeSpan.FromSeconds(30));
        // This includes installs that never reported: a halt takes the release away from everyone
        // it had reached.
        foreach (var id in reached)
        {
            Assert.Equal(stable.Id, (await AskAsync(rig, id)).Release);
        }

        var listed = Cli.Ok("releases", "--data", rig.Backend.Folder.Path).Output;
        Assert.Matches($@"(?m)^ +{failing.Id}  halted ", listed);
        Assert.Contains("halted: 19 of 20 installs that tried it failed to start (95.0 %", listed, StringComparison.Ordinal);
        Assert.Matches($@"(?m)^ +{stable.Id}  serving the rest ", listed);

        // The start beacon is counted, not stored as a report; the failures are reports too.
        Assert.True(await rig.Backend.Reports.FlushAsync(TimeSpan.FromSeconds(30)));
        // Twenty events were sent, but only the 19 failures are rows; the successful start went to
        // the counter alone.
        Assert.Equal(19, (await rig.Backend.Reports.LatestAsync(null, null, 100)).Count);

        var resumed = Cli.Ok("resume", failing.Id.ToString(CultureInfo.InvariantCulture), "--data", rig.Backend.Folder.Path);
        Assert.Contains($"release {failing.Id}: rolling out, 10 % of installs", resumed.Output, StringComparison.Ordinal);
        // Resuming restores the share from before the halt, and the same install falls on the same
        // side again. The failures already counted do not halt the release again at once.
        Assert.Equal(failing.Id, (await AskAsync(rig, reached[0])).Release);
        Cli.Run("resume", failing.Id.ToString(CultureInfo.InvariantCulture), "--data", rig.Backend.Folder.Path).AssertFails(1, $"Release {failing.Id} is not halted. Nothing changed.");
        // Resuming made the failing release the one that is rolling out again. The stable one only
        // serves the rest, so it cannot be halted.
        Cli.Run("halt", stable.Id.ToString(CultureInfo.InvariantCulture), "--data", rig.Backend.Folder.Path)
            .AssertFails(1, $"Release {stable.Id} is not the current release of build type 1, version 1.2.0 ({failing.Id} is); only the current one can halt. Nothing changed.");
    }

    /// <summary>
    /// Asks for the ids in groups of 50 at a time, which keeps the number of open requests bounded.
    /// WhenAll returns results in the order of its tasks, so Zip pairs each id with its own answer.
    /// </summary>
    private static async Task<Dictionary<string, long>> AnswersAsync(BackendRig rig, IReadOnlyList<string> ids)
    {
        var answers = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var chunk in ids.Chunk(50))
        {
            foreach (var (id, answer) in chunk.Zip(await Task.WhenAll(chunk.Select(id => AskAsync(rig, id)))))
            {
                answers[id] = answer.Release;
            }
        }

        return answers;
    }

    /// <summary>
    /// Without an install id the field is left out altogether rather than sent empty, as a client
    /// that does not know it would do.
    /// </summary>
    private static async Task<(long Release, string AsmMain)> AskAsync(BackendRig rig, string? installId)
    {
        var fields = VersionQuery.Fields(1, "1.2.0").ToList();
        if (installId is not null)
        {
            fields.Add(new(VersionQuery.InstallIdField, installId));
        }

        using var answer = await rig.Client.PostAsync(VersionQuery.Path, new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // The release id comes from a header, not from the JSON body. Single fails the test when
        // the header is given twice.
        var release = long.Parse(answer.Headers.GetValues(VersionAnswerHeaders.ReleaseId).Single(), CultureInfo.InvariantCulture);
        return (release, json.RootElement.GetProperty(VersionAnswerKeys.AsmMain).GetString()!);
    }

    /// <summary>
    /// Reports a start or a failed start for one install and release. A start carries an empty
    /// message, since there is no error to describe, while a failure carries a short exception text
    /// and is stored as a report too.
    /// </summary>
    private static async Task ReportAsync(BackendRig rig, string installId, string kind, long release)
    {
        var address = ErrorReport.AddressBeforeMessage("", "1", "1.2.0", "", "") + Uri.EscapeDataString(kind == ErrorReport.StartedEvent ? "" : "[LoadAssemblyAsync] Exception: boom")
            + $"&{ErrorReport.InstallIdField}={Uri.EscapeDataString(installId)}&{ErrorReport.ReleaseField}={release}&{ErrorReport.EventField}={kind}";
        using var answer = await rig.Client.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }
}
